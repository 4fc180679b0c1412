/*
 * Holds each preference in memory as a small JSON object with a type name and a value. Load has to
 * run first, because it sets the target path and replaces whatever was in memory; without a path
 * Save does nothing. Setters and deletions change only the dictionary and mark it dirty, and Save
 * then writes the whole dictionary as one file. One lock guards the dictionary and the dirty flag,
 * so calls may come from several threads.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Persistent player preferences in "preferences.json" in the data folder. Changes are written at the end of
/// the frame, on <see cref="Save"/> and at quit, through a temporary file and a rename, so a crash mid-write
/// never leaves half a file. A file that cannot be read is kept aside as ".bad" and the game starts empty.
/// </summary>
public static partial class Preferences
{
    public const string FileName = "preferences.json";

    public static string FilePath => S.path ?? throw new InvalidOperationException("preferences are not loaded: no engine loop is running");

    public static bool HasKey(string key)
    {
        lock (S.Gate)
        {
            return S.values.ContainsKey(key);
        }
    }

    public static string GetString(string key, string defaultValue = "") =>
        Get(key, "string", n => n.GetValue<string>(), defaultValue);

    /// <summary>
    /// Types are not converted: a key stored with SetFloat yields the default here, even if its
    /// value is whole.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Get(key, "int", n => n.GetValue<int>(), defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, "float", n => n.GetValue<float>(), defaultValue);

    public static void SetString(string key, string value) => Set(key, "string", JsonValue.Create(value));

    public static void SetInt(string key, int value) => Set(key, "int", JsonValue.Create(value));

    public static void SetFloat(string key, float value) => Set(key, "float", JsonValue.Create(value));

    public static void DeleteKey(string key)
    {
        lock (S.Gate)
        {
            // Removing a missing key leaves the flag as it was, so it causes no write and drops no
            // earlier pending change.
            S.dirty |= S.values.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (S.Gate)
        {
            S.values.Clear();
            S.dirty = true;
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        string text;
        string target;
        // The text is built under the lock but written after it, so a slow disk does not block
        // readers and setters.
        lock (S.Gate)
        {
            if (!S.dirty || S.path is null)
            {
                return;
            }
            var root = new JsonObject();
            foreach (var (k, v) in S.values)
            {
                // A JSON node can have only one parent; adding the stored node itself would make
                // the next save throw.
                root[k] = v.DeepClone();
            }
            text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            target = S.path;
            // Cleared before the write, so a change made meanwhile marks the data dirty again and
            // is not lost.
            S.dirty = false;
        }
        try
        {
            AtomicFile.WriteAllText(target, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (S.Gate)
            {
                // Restores the pending state, so a later Save tries again.
                S.dirty = true;
            }
            EngineLog.Error($"preferences could not be saved to '{target}': {e.Message}");
        }
    }

    internal static void Load(string folder)
    {
        lock (S.Gate)
        {
            // Set before the existence check, so a first run without a file can still save.
            S.path = Path.Combine(folder, FileName);
            S.values = [];
            S.dirty = false;
            if (!File.Exists(S.path))
            {
                return;
            }
            try
            {
                var root = JsonNode.Parse(File.ReadAllText(S.path)) as JsonObject
                    ?? throw new JsonException("the file is not a JSON object");
                foreach (var (k, v) in root)
                {
                    // One malformed entry rejects the whole file; the handler below also discards
                    // the entries read before it.
                    if (v is not JsonObject entry || entry["type"]?.GetValue<string>() is not ("string" or "int" or "float") || entry["value"] is null)
                    {
                        throw new JsonException($"entry \"{k}\" is not a typed value");
                    }
                    S.values[k] = entry.DeepClone();
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
            {
                S.values = [];
                var bad = S.path + ".bad";
                try
                {
                    File.Move(S.path, bad, overwrite: true);
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error($"preferences file '{S.path}' could not be moved aside: {moveError.Message}");
                }
                EngineLog.Error($"preferences file '{S.path}' is corrupted ({e.Message}); kept as '{bad}', starting with empty preferences");
            }
        }
    }

    private static T Get<T>(string key, string type, Func<JsonNode, T> read, T defaultValue)
    {
        lock (S.Gate)
        {
            // A missing key, another type name and an absent value all lead to the default.
            if (!S.values.TryGetValue(key, out var entry) || entry["type"]?.GetValue<string>() != type || entry["value"] is not { } v)
            {
                return defaultValue;
            }
            // A loaded file's type name may not match its value, such as "int" with 1.5; the
            // failed read then gives the default.
            try
            {
                return read(v);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                return defaultValue;
            }
        }
    }

    private static void Set(string key, string type, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (S.Gate)
        {
            S.values[key] = new JsonObject { ["type"] = type, ["value"] = value };
            S.dirty = true;
        }
    }

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        internal readonly Lock Gate = new();
        /// <summary>
        /// Each value has the form {"type": "int", "value": 3}, in memory as in the file.
        /// </summary>
        internal Dictionary<string, JsonNode> values = [];
        internal string? path;
        internal bool dirty;
    }
}
