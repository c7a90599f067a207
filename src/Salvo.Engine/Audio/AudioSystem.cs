namespace Salvo.Engine;

// Placeholder until audio lands.
public interface IAudioDevice { }
public sealed class SilentAudioDevice : IAudioDevice { }
public sealed class AudioSystem
{
    public AudioSystem(IAudioDevice device) { Device = device; }
    public IAudioDevice Device { get; }
}
