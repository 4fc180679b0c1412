/*
 * Holds clipboard text in memory, storing null as an empty string.
 */
namespace Engine;

public sealed class HeadlessClipboard : IClipboardService
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string value) => text = value ?? "";
}
