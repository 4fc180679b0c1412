namespace Game.Logic;

/// <summary>Fetches the game's language source ("language_data") from the data package for the Lua host.</summary>
public sealed class LanguageProcessor : ICompletable
{
    private readonly GameContext ctx;

    public LanguageProcessor(GameContext ctx)
    {
        this.ctx = ctx;
    }

    public override void Deal()
    {
        if (ctx.editor)
        {
            SetCompleted();
            return;
        }
        // A failed load leaves the text empty; the Lua host reports the missing module when it is required.
        ctx.LoadDataTextAsync(ctx.CurLanguage ?? "", bytes =>
        {
            ctx.languageText = bytes;
            SetCompleted();
        }, true);
    }
}
