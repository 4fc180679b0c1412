/*
 * Applies an app's branding to an existing loading page, looking up each widget by child name
 * through Find. A missing widget or unset branding value leaves that part of the page unchanged,
 * but the title text is assigned whenever its widget exists.
 */
using Engine;
using Engine.UI;
using Formats.Settings;

namespace Game.Logic;

/// <summary>Puts the game's own title, colours, background and age notice from its app file on the loading page.</summary>
public static class LoadingPageBranding
{
    public static void Apply(SceneObject page, AppFile app)
    {
        var b = app.Branding;
        if (Find<Text>(page, "Title") is { } title)
        {
            title.Content = app.LoadingTitle;
            if (b.TitleColor is { } color)
            {
                title.Color = SceneLoader.ParseColor(color);
            }
        }
        if (Find<Text>(page, "Subtitle") is { } notice && b.AgeNotice is { } text)
        {
            notice.Content = text;
        }
        if (Find<Image>(page, "Glow") is { } glow && b.GlowColor is { } glowColor)
        {
            glow.Color = SceneLoader.ParseColor(glowColor);
        }
        if (Find<Image>(page, "Image1") is not { } background)
        {
            return;
        }
        // Set before the image is tried, so this colour remains when there is no image file or
        // reading it fails.
        if (b.BackgroundColor is { } backgroundColor)
        {
            background.Color = SceneLoader.ParseColor(backgroundColor);
        }
        if (app.ImagePath(b.Background) is { } file)
        {
            try
            {
                background.Sprite = Sprite.Whole(Texture2D.LoadImage(File.ReadAllBytes(file)), "loading-background");
                // Replaces the colour set above with (1, 1, 1, 1), so it does not tint the
                // picture; reached only once the sprite has loaded.
                background.Color = System.Numerics.Vector4.One;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                EngineLog.Warning($"the loading page's background '{file}' could not be read: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Null when the child is absent, which the callers' patterns turn into a skip.
    /// </summary>
    private static T? Find<T>(SceneObject page, string child)
        where T : Component => page.Transform.Find(child)?.SceneObject.GetComponent<T>();
}
