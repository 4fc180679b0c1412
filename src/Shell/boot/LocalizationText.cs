using System.ComponentModel;
using Engine.UI;

namespace Game.Logic;

/// <summary>
/// A label whose text follows a language key: set when it wakes, when it is enabled and whenever the game
/// raises <see cref="LocalizationManager.OnLocalize"/>. With <see cref="IsOpenLocalize"/> off it is a plain label.
/// </summary>
[Description("A component showing an \"IDS_\" text of the shell's table in a Text on its object.")]
public class LocalizationText : Text
{
    public UIFont? CustomFont;
    public bool IsOpenLocalize = true;

    private string? keyString;

    public string? KeyString
    {
        get => keyString;
        set
        {
            keyString = value;
            OnLocalize();
        }
    }

    /// <summary>The label's text; a localised label reads its key's current text first.</summary>
    public string LocalizedContent
    {
        get
        {
            if (IsOpenLocalize)
            {
                Content = Localization.Get(keyString);
            }
            return Content;
        }
        set => Content = value;
    }

    protected override void Awake()
    {
        base.Awake();
        if (CustomFont?.UseFont is { } font && font != Font)
        {
            Font = font;
        }
        OnLocalize();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (IsOpenLocalize)
        {
            LocalizationManager.OnLocalize += OnLocalize;
            OnLocalize();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsOpenLocalize && LocalizationManager.OnLocalize is not null)
        {
            LocalizationManager.OnLocalize -= OnLocalize;
        }
    }

    public void OnLocalize()
    {
        if (IsOpenLocalize)
        {
            Content = Localization.Get(keyString);
        }
    }
}
