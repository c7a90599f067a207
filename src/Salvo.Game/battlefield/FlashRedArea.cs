using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The red warning area before the player's line: it flashes while enemies are close.</summary>
public sealed class FlashRedArea : GenericSingleton<FlashRedArea>
{
    public const float FlashAlpha = 0.5f;
    /// <summary>What the enemies ask for: half transparency in 0.5 s and back.</summary>
    public const float FlashTime = 0.5f;
    public const int FlashLoops = 2;

    public Shape? _sprite;
    public Color _spriteColor;
    public bool _isRun;

    protected override void Awake()
    {
        _sprite ??= GetComponent<Shape>();
        if (_sprite != null) _spriteColor = _sprite.Color;
    }

    // Enemies near the line ask for a flash every second: one tween is kept and restarted rather
    // than a new one made each time.
    private Tween? flash;
    private float flashTime;
    private int flashLoops;
    private Action? flashOver;

    /// <summary>Flashes to half transparency in <paramref name="time"/> seconds, <paramref name="loop"/> times there and back; ignored while a flash runs.</summary>
    public void SetAlpha(float time, int loop)
    {
        if (_isRun || _sprite == null) return;
        _sprite.Color = _spriteColor;
        if (flash is { IsActive: true } && flashTime == time && flashLoops == loop)
        {
            _isRun = true;
            flash.Restart();
            return;
        }
        // Killing the old one tells it is over: only then does the new flash start.
        flash?.Kill();
        _isRun = true;
        flashTime = time;
        flashLoops = loop;
        // Completed, or killed with the scene: either way the next flash may start.
        flashOver ??= () => _isRun = false;
        flash = _sprite.DOFade(FlashAlpha, time)
            .SetLoops(loop, LoopType.Yoyo)
            .SetEase(Ease.Linear)
            .SetAutoKill(false)
            .OnComplete(flashOver)
            .OnKill(flashOver);
    }
}

/// <summary>Moves the spawn line further out on screens taller than 16:9, so enemies still appear at the top.</summary>
public sealed class SpawnLinePosFit : Behaviour
{
    public const float BaseRatio = 1.78f;

    protected override void Awake()
    {
        var screen = World.Screen;
        if (screen.Width <= 0) return;
        float r = (float)screen.Height / screen.Width;
        if (r > BaseRatio) Transform.LocalPosition = FittedPosition(r);
    }

    public static System.Numerics.Vector3 FittedPosition(float ratio) => new(0f, 5f, (ratio - BaseRatio) * -15f + 138f);
}
