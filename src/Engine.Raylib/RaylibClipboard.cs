/*
 * Reads and writes the system clipboard through raylib, turning null into empty text.
 */
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed class RaylibClipboard : IClipboardService
{
    public string GetText() => RL.GetClipboardText_() ?? "";

    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}
