using System.Collections;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Runs callbacks later, on game time. The waits end with this object.</summary>
public sealed class Utility : GenericSingleton<Utility>
{
    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time (stopped while time is frozen).</summary>
    public void Delay(Action? action, float delay) => StartRoutine(DelayRoutine(action, delay));

    private static IEnumerator DelayRoutine(Action? action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action?.Invoke();
    }
}
