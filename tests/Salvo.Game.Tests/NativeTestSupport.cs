using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>A plugin that records every call and lets the test answer like the device would.</summary>
internal sealed class RecordingPlugin : INativePlugin
{
    public readonly List<(string Method, object?[] Args)> Calls = new();
    public readonly Dictionary<string, object?> Answers = new();
    public INativeCallback? Callback;

    public void Call(string method, params object?[] args)
    {
        Calls.Add((method, args));
        if (method == "setCallback") Callback = (INativeCallback?)args[0];
    }

    public T? Call<T>(string method, params object?[] args)
    {
        Calls.Add((method, args));
        return Answers.TryGetValue(method, out var v) && v is T t ? t : default;
    }

    public int Count(string method) => Calls.Count(c => c.Method == method);

    public object?[] Last(string method) => Calls.Last(c => c.Method == method).Args;

    public void Reply(int id, string content) => Callback!.onCallback(id, content);
}

internal static class NativeRig
{
    /// <summary>A world whose encrypted settings have a key, with a fresh process-wide device id.</summary>
    public static ClientRig WithSecureSettings()
    {
        var rig = new ClientRig();
        rig.WriteResource("AESKey.json", "{\"key\":\"0123456789abcdef0123456789abcdef\",\"iv\":\"abcdef9876543210\"}");
        NativeModule.ForgetDeviceID();
        var before = NativeModule.Installed;
        rig.Disposing += () =>
        {
            NativeModule.Installed = before;
            NativeModule.ForgetDeviceID();
        };
        return rig;
    }

    /// <summary>A native module on the recording plugin, initialised and answered.</summary>
    public static (NativeModule Module, RecordingPlugin Plugin) Started(string reply = "{}")
    {
        var plugin = new RecordingPlugin();
        NativeModule.Plugin = plugin;
        var module = new NativeModule();
        module.Init(null!, new JObject(), () => { });
        plugin.Reply((int)plugin.Last("init")[0]!, reply);
        return (module, plugin);
    }
}
