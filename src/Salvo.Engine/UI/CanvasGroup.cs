namespace Salvo.Engine;

/// <summary>
/// Fades and locks a whole branch of the UI: <see cref="Alpha"/> multiplies down the branch,
/// <see cref="Interactable"/> false disables every control below, <see cref="BlocksRaycasts"/>
/// false lets the pointer pass through every graphic below.
/// </summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    private float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Mathf.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one have no effect on this branch.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups on and above <paramref name="go"/> let its controls be used.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            var stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.IsDestroyed || !g.Enabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }
}

/// <summary>Cuts the drawing and the pointer hits of this object and everything below it to its rectangle.</summary>
public sealed class RectMask : Behaviour
{
}
