namespace Engine.UI;

/// <summary>The backend's glyph source: texts announce their characters so the glyph atlas can grow before drawing.</summary>
public static partial class FontService
{

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        /// <summary>The backend's glyph source of the running loop; null where nothing draws text.</summary>
        public IFontService? Current;
    }
}
