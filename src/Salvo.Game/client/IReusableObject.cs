namespace Salvo.Game;

/// <summary>Components of pooled objects that want to hear when their object is handed out or returned.</summary>
public interface IReusableObject
{
    /// <summary>The object has been handed out, placed and named.</summary>
    void OnSpawn();

    /// <summary>The object is going back to the pool; it is still active.</summary>
    void OnUnSpawn();
}
