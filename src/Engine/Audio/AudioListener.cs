using System.ComponentModel;

namespace Engine;

/// <summary>The one listener: its volume scales every sound the game plays.</summary>
[Description("The ear of the scene (one per scene); without an audio device the shell plays silently and records what played.")]
public static class AudioListener
{
    /// <summary>0..1; 1 when no engine is running.</summary>
    public static float Volume
    {
        get => EngineLoop.Current?.Platform.Audio.MasterVolume ?? 1f;
        set
        {
            if (EngineLoop.Current is { } loop)
            {
                loop.Platform.Audio.MasterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            }
        }
    }
}
