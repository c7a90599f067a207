namespace Salvo.Game;

/// <summary>In-app purchases. Keeps nothing in the save; ready at once. Its service calls come later.</summary>
public sealed class IAPModule : UnsavedModule
{
}
