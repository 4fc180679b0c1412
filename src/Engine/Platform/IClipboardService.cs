/*
 * Reads and replaces the clipboard's text; PlatformServices carries the backend's implementation.
 */
namespace Engine;

public interface IClipboardService
{
    string GetText();

    void SetText(string text);
}
