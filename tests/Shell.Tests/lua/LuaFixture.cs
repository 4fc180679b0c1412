/*
 * Supplies what the Lua tests run against: a settable host context, an in-memory asset source and
 * a log recorder. Table seals modules with the same key the context returns, so a loader given
 * both can open them. The source notes each requested address, then answers at once or, with Hold
 * set, when Deliver names the address.
 */
using Engine.Lua;
using Formats.Codecs;
using Game.Logic;

namespace Shell.Tests.lua;

/// <summary>A game context for the Lua host, script table files made with the real encoder, and an asset source serving them.</summary>
internal sealed class FakeLuaContext : ILuaHostContext
{
    public const string Key = "0123456789abcdef";

    public bool Editor { get; set; }

    public bool UseBundleLua { get; set; }

    public bool IsDebug { get; set; }

    public byte[]? LanguageText { get; set; }

    public LuaBundleLoader? LuaAssetLoader { get; set; }

    public string XXKey => Key;

    public LuaState? LuaState { get; set; }

    public List<(string Text, float Value)> Progress { get; } = new();

    public string GetTargetTxtOfLanguage(string key) => "text:" + key;

    public string TI18N(string key) => "i18n:" + key;

    public void ShowProgress(string text, float value) => Progress.Add((text, value));
}

/// <summary>
/// Has is not implemented here, so the interface's default answer applies.
/// </summary>
internal sealed class FakeAssetSource : ILuaAssetSource
{
    public Dictionary<string, byte[]?> Files { get; } = new();

    public List<byte[]> Schemas { get; } = new();

    public List<string> Requested { get; } = new();

    /// <summary>Callbacks held back until <see cref="Deliver"/>, to choose their order.</summary>
    public bool Hold { get; set; }

    private readonly List<(string, Action<byte[]?>)> held = new();

    public void LoadText(string address, Action<byte[]?> callback)
    {
        Requested.Add(address);
        if (Hold)
        {
            held.Add((address, callback));
            return;
        }
        // An address without a file and one stored as null look the same to the callback: both
        // give null.
        callback(Files.GetValueOrDefault(address));
    }

    public void Deliver(string address)
    {
        // First throws if nothing is held for the address. The entry is removed before the
        // callback runs, so the callback may request the address again, and the content is looked
        // up now, not at request time.
        var (a, cb) = held.First(h => h.Item1 == address);
        held.RemoveAll(h => h.Item1 == address);
        cb(Files.GetValueOrDefault(a));
    }

    /// <summary>
    /// Ignores Hold and the address: it passes on each schema in order and then finishes, all
    /// within the call.
    /// </summary>
    public void LoadAll(string address, Action<byte[]> perAsset, Action finished)
    {
        Requested.Add(address);
        foreach (var s in Schemas)
        {
            perAsset(s);
        }
        finished();
    }

    public static byte[] Table(params (string Key, string Source)[] modules) =>
        ScriptTable.Encode(modules.Select(m => KeyValuePair.Create(m.Key, System.Text.Encoding.UTF8.GetBytes(m.Source))), XxTeaKey.FromText(FakeLuaContext.Key));
}

/// <summary>Log lines written through the shell log while a test runs.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly StringWriter writer = new();

    /// <summary>
    /// Records only what is logged between construction and Dispose, so create it before the step
    /// whose output is checked.
    /// </summary>
    public LogCapture()
    {
        Engine.EngineLog.AddWriter(writer);
    }

    public string Text => writer.ToString();

    public void Dispose() => Engine.EngineLog.RemoveWriter(writer);
}
