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
        // A development run reads the language table from the data package's editor simulation, unless the
        // content has the developer language file.
        if (ctx.editor && !(DevelopmentMode.IsOn && !File.Exists(LuaHostManager.DeveloperPath("language_data"))))
        {
            SetCompleted();
            return;
        }
        // A failed load leaves the text empty; the Lua host reports the missing module when it is required.
        ctx.LoadDataTextAsync(ctx.CurLanguage ?? "", Guarded<byte[]?>(bytes =>
        {
            ctx.languageText = bytes;
            SetCompleted();
        }), true);
    }
}
