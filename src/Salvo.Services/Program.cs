using Salvo.Services;

if (args.Length > 0 && AdminCommands.IsCommand(args[0]))
    return await AdminCommands.RunAsync(args, Console.Out, Console.Error);

await ServicesApp.Build(args).RunAsync();
return 0;

/// <summary>The entry point; public so the tests can host it.</summary>
public partial class Program;
