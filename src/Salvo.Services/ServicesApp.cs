/*
 * Assembles the server in a fixed order: configuration and logging, then services, then Kestrel
 * limits, then the request pipeline, and last the database schema. One ServiceOptions singleton
 * feeds the store and the form limits, while Kestrel reads its own copy from the same
 * configuration. The returned application is migrated but not yet listening.
 */
using Microsoft.AspNetCore.Http.Features;
using Salvo.Services.Storage;

namespace Salvo.Services;

/// <summary>Builds the web application: settings, storage, limits and every service's paths.</summary>
public static class ServicesApp
{
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // Added last, so these shorthands override earlier sources: "--data-dir x" sets
        // Salvo:DataDir to x.
        builder.Configuration.AddCommandLine(args, ServiceOptions.Switches);
        // Request lines carry tokens in query strings (the user centre); keep the framework's own lines to warnings.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Information);

        var services = builder.Services;
        services.AddSingleton(sp => ServiceOptions.From(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton(sp => sp.GetRequiredService<ServiceOptions>().CreateStore());
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<RateGates>();
        services.AddSingleton<BackendService>();
        services.AddOptions<FormOptions>().Configure<ServiceOptions>((form, o) =>
        {
            form.ValueCountLimit = 64;
            form.KeyLengthLimit = 256;
            // This limit is an int, so a larger cap is clamped: 3000000000 becomes 2147483647
            // instead of overflowing.
            form.ValueLengthLimit = (int)Math.Min(int.MaxValue, o.MaxBodyBytes);
            form.MultipartBodyLengthLimit = o.MaxBodyBytes;
        });
        builder.WebHost.ConfigureKestrel((context, kestrel) =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = ServiceOptions.From(context.Configuration).MaxBodyBytes;
        });

        var app = builder.Build();
        // Registered before the endpoints so that it wraps their handlers and can turn their
        // exceptions into refusals.
        app.UseMiddleware<RequestGuard>();
        AdvertService.Map(app);
        AccountService.Map(app);
        BackendService.Map(app);
        UpdateService.Map(app);
        FeedbackService.Map(app);
        CheckoutService.Map(app);
        app.MapGet("/health", () => Results.Text("ok"));

        var store = app.Services.GetRequiredService<IServiceStore>();
        // Blocks on purpose of order: a failed migration throws here, before any request is taken.
        var applied = store.MigrateAsync().GetAwaiter().GetResult();
        app.Logger.LogInformation("Storage: {Kind}, {Count} schema steps applied now", store.Kind, applied.Count);
        return app;
    }
}
