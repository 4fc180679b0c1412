namespace Engine;

/// <summary>The services of one backend, chosen once at start.</summary>
public sealed record PlatformServices(IWindowService Window, IInputService Input, IClipboardService Clipboard, IRenderService Renderer)
{
    /// <summary>The sound device; silent unless the backend found a real one.</summary>
    public IAudioService Audio { get; init; } = new SilentAudio();

    /// <summary>The glyph source of the backend's text drawing; the loop makes it <see cref="UI.FontService.Current"/>.</summary>
    public UI.IFontService? Fonts { get; init; }
}
