using Engine;
using Game.Logic;

namespace Shell.Tests.boot;

[Collection(Collections.Runtime)]
public sealed class LocalizationTextTests : IDisposable
{
    private readonly ShellFixture startup = ShellFixture.Create().Step(0.02).Build();

    public LocalizationTextTests() => Localization.Initialize("zh-cn", null);

    public void Dispose()
    {
        // The delegate is static, so a handler left behind would reach labels of an earlier test.
        LocalizationManager.OnLocalize = null;
        startup.Dispose();
    }

    [Fact]
    public void A_localised_label_follows_its_key_and_the_localise_notification()
    {
        var label = new SceneObject("label").AddComponent<LocalizationText>();
        label.KeyString = "IDS_COMMON_CONFIRM";
        Assert.Equal("确定", label.Content);
        label.Content = "别的";
        // Reading LocalizedContent looks the key up again and overrides the text assigned by hand.
        Assert.Equal("确定", label.LocalizedContent);
        label.Content = "别的";
        LocalizationManager.OnLocalize!.Invoke();
        Assert.Equal("确定", label.Content);
        label.SceneObject.SetActive(false);
        Assert.Null(LocalizationManager.OnLocalize);
    }

    [Fact]
    public void With_localisation_off_it_is_a_plain_label()
    {
        var obj = new SceneObject("plain");
        // The object is inactive while the component is added, so the switch is off before the
        // label is first enabled and could subscribe.
        obj.SetActive(false);
        var label = obj.AddComponent<LocalizationText>();
        label.IsOpenLocalize = false;
        obj.SetActive(true);
        label.KeyString = "IDS_COMMON_CONFIRM";
        label.Content = "原样";
        Assert.Equal("原样", label.LocalizedContent);
        Assert.Null(LocalizationManager.OnLocalize);
    }
}
