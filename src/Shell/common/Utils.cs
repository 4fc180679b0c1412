using System.Buffers.Binary;
using System.ComponentModel;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Events;
using Engine.UI;

namespace Game.Logic;

/// <summary>Platform, screen, text and time helpers for the shell and the game's code.</summary>
[Description("Static helpers (time, strings, screen, layers, platform checks); synchronous, main thread.")]
public static partial class Utils
{
    public const char no_breaking_space = '\u00A0';

    public static bool IsMobile() => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool IsAndroid() => Application.Platform == RuntimePlatform.Android;

    public static bool IsWeb() => Application.Platform == RuntimePlatform.WebGLPlayer;

    public static bool IsWindows() => Application.Platform == RuntimePlatform.WindowsPlayer;

    public static string GetPlatform() => Application.Platform switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.WindowsPlayer => "pc",
        RuntimePlatform.WebGLPlayer => "web",
        _ => "mac",
    };

    public static string GetMd5(string str)
    {
#pragma warning disable CA5351 // the scripts ask for MD5 by name (a checksum the servers compare), not for protection
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(str));
#pragma warning restore CA5351
        return Convert.ToHexStringLower(hash);
    }

    public static ushort ReverseBytes(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    public static uint ReverseBytes(uint value) => BinaryPrimitives.ReverseEndianness(value);

    public static ulong ReverseBytes(ulong value) => BinaryPrimitives.ReverseEndianness(value);

    public static void ChangeLayersRecursively(Transform transform, string name)
    {
        var layer = Layers.NameToLayer(name);
        if (layer < 0)
        {
            throw new ArgumentException($"no render layer is named '{name}'", nameof(name));
        }
        Apply(transform);

        void Apply(Transform t)
        {
            t.SceneObject.Layer = layer;
            foreach (var child in t.Children)
            {
                Apply(child);
            }
        }
    }

    /// <summary>A uniform scale that keeps a 9:16 design filling the screen whatever its aspect ratio.</summary>
    public static void AdapterScreen(Transform transform, float scale = 1f)
    {
        const float design = 0.5625f;
        var r = (float)Screen.Width / Screen.Height;
        var k = r >= design ? r / design : design / r;
        var s = k * scale;
        transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Whether the font has a glyph for the first character of str.</summary>
    public static bool HasCharacter(Font font, string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return false;
        }
        var cp = str.Length > 1 && char.IsSurrogatePair(str[0], str[1]) ? char.ConvertToUtf32(str[0], str[1]) : str[0];
        return font.HasCharacter(cp);
    }

    /// <summary>Whether a UI raycast at the screen point (pixels from the top left) hits an object on the "UI" layer.</summary>
    public static bool IsPointerOverSceneObject(float x, float y)
    {
        var ui = Layers.NameToLayer("UI");
        return EventSystem.RaycastAll(new Vector2(x, y)).Any(g => g.SceneObject.Layer == ui);
    }

    public static Vector3[] GetWorldCorners(RectTransform rect, Vector3[] coords)
    {
        rect.GetWorldCorners(coords);
        return coords;
    }

    public static Vector3[] GetLocalCorners(RectTransform rect, Vector3[] coords)
    {
        rect.GetLocalCorners(coords);
        return coords;
    }

    /// <summary>A copy of sourceObject named name under parent, activated.</summary>
    public static SceneObject Instantiate(string name, SceneObject sourceObject, Transform? parent, bool worldPositionStays)
    {
        var copy = SceneObject.Instantiate(sourceObject, parent, worldPositionStays);
        copy.Name = name;
        copy.SetActive(true);
        return copy;
    }

    public static long GetTimeInSecond() => ShellClock.Now.ToUnixTimeSeconds();

    public static long GetTimeInMillisecond() => ShellClock.Now.ToUnixTimeMilliseconds();

    public static long GetTimeInMicrosecond() => (ShellClock.Now.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / 10;

    public static string GetGUID() => Guid.NewGuid().ToString();

    public static string ReplaceBreakSpaceToNoBeakSpace(string text) =>
        text.Contains(' ', StringComparison.Ordinal) ? text.Replace(' ', no_breaking_space) : text;

    /// <summary>Turns the pipeline's resolution scaling on at the given scale, or off at scale 1.</summary>
    public static void SetScaleMode(bool isOpen, float scale)
    {
        RenderScaling.ScaleMode = isOpen;
        RenderScaling.RenderScale = isOpen ? scale : 1f;
    }

    /// <summary>Clipboard access lives in the platform features; these two are kept for the game's code.</summary>
    public static void SetSystemCopyBuffer(string msg)
    {
    }

    public static string GetSystemCopyBuffer() => "";
}
