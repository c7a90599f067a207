namespace Salvo.Game;

/// <summary>
/// The device plugin as the game sees it: methods called by name with positional arguments,
/// like a call into a platform object. Replies and events come back through the
/// <see cref="INativeCallback"/> handed over with "setCallback".
/// </summary>
public interface INativePlugin
{
    /// <summary>Calls a method that returns nothing.</summary>
    void Call(string method, params object?[] args);

    /// <summary>Calls a method that answers at once; <c>default</c> when the plugin has no answer.</summary>
    T? Call<T>(string method, params object?[] args);
}

/// <summary>The plugin's callback interface: replies carry the request id, events their name. Payloads are JSON texts.</summary>
public interface INativeCallback
{
    void onCallback(int id, string content);
    void onEvent(string evt, string content);
}
