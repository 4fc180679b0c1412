using System.ComponentModel;

namespace Engine.UI;

/// <summary>A text label; with rich text on, &lt;color=...&gt; tags colour parts of it.</summary>
[Description("Draws its Content with the CJK-capable font (simple rich text when RichText is on); texts set from Lua go through the text pool when it is on.")]
public class Text : Graphic
{
    private string text = "";
    private IReadOnlyList<TextRun>? runs;

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => text;
        set
        {
            value ??= "";
            if (value != text)
            {
                text = value;
                runs = null;
                FontService.Current?.Require(text);
            }
        }
    }

    /// <summary>The font; null uses <see cref="Font.Default"/>.</summary>
    public Font? Font { get; set; }

    public int FontSize { get; set; } = 24;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;

    public bool RichText { get; set; } = true;

    /// <summary>The text cut into coloured runs (one run in the label's colour without rich text).</summary>
    public IReadOnlyList<TextRun> Runs => runs ??= RichText ? RichTextParser.Parse(text, Color) : [new TextRun(text, Color)];

    /// <summary>The characters shown, without markup.</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));

    protected override void OnColorChanged() => runs = null;
}
