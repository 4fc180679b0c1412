/*
 * Holds typed key-value pairs in memory, each stored as a small JSON object with a "type" and a
 * "value". Load fixes the path and replaces the whole set; before that, Save returns without
 * writing. Setters and deletes only change the dictionary and raise the dirty flag. Save turns the
 * dictionary into text while holding the lock and writes the file after releasing it, so readers
 * do not wait for the disk. The dictionary and the flag are touched only under that lock.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Persistent player preferences in "preferences.json" in the data folder. Changes are written at the end of
/// the frame, on <see cref="Save"/> and at quit, through a temporary file and a rename, so a crash mid-write
/// never leaves half a file. A file that cannot be read is kept aside as ".bad" and the game starts empty.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly object Gate = new();
    private static Dictionary<string, JsonNode> values = [];
    private static string? path;
    private static bool dirty;

    /// <summary>
    /// Throws until Load has run, since the folder is not known before.
    /// </summary>
    public static string FilePath => path ?? throw new InvalidOperationException("preferences are not loaded: no engine loop is running");

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return values.ContainsKey(key);
        }
    }

    public static string GetString(string key, string defaultValue = "") =>
        Get(key, "string", n => n.GetValue<string>(), defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Get(key, "int", n => n.GetValue<int>(), defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, "float", n => n.GetValue<float>(), defaultValue);

    public static void SetString(string key, string value) => Set(key, "string", JsonValue.Create(value));

    public static void SetInt(string key, int value) => Set(key, "int", JsonValue.Create(value));

    public static void SetFloat(string key, float value) => Set(key, "float", JsonValue.Create(value));

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            // Removing an absent key leaves the flag as it was, so it causes no write of its own.
            dirty |= values.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        string text;
        string target;
        lock (Gate)
        {
            if (!dirty || path is null)
            {
                return;
            }
            var root = new JsonObject();
            foreach (var (k, v) in values)
            {
                // A JSON node can have only one parent. Attaching the stored entry itself would
                // tie it to this root, and the next Save would throw.
                root[k] = v.DeepClone();
            }
            text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            target = path;
            // Cleared together with taking the snapshot: a Set that comes in during the write
            // raises the flag again and goes out with the next Save.
            dirty = false;
        }
        try
        {
            AtomicFile.WriteAllText(target, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (Gate)
            {
                // The change is still only in memory, so the flag goes back up and the next Save
                // tries again.
                dirty = true;
            }
            EngineLog.Error($"preferences could not be saved to '{target}': {e.Message}");
        }
    }

    internal static void Load(string folder)
    {
        lock (Gate)
        {
            path = Path.Combine(folder, FileName);
            values = [];
            dirty = false;
            if (!File.Exists(path))
            {
                return;
            }
            try
            {
                var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                    ?? throw new JsonException("the file is not a JSON object");
                foreach (var (k, v) in root)
                {
                    // A "type" that is not a string makes GetValue throw
                    // InvalidOperationException, which the catch below treats as corruption too.
                    // Whether the value fits its type is left to Get.
                    if (v is not JsonObject entry || entry["type"]?.GetValue<string>() is not ("string" or "int" or "float") || entry["value"] is null)
                    {
                        throw new JsonException($"entry \"{k}\" is not a typed value");
                    }
                    values[k] = entry.DeepClone();
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
            {
                // Drops the entries read before the bad one, so a file loads completely or not at
                // all.
                values = [];
                var bad = path + ".bad";
                try
                {
                    File.Move(path, bad, overwrite: true);
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error($"preferences file '{path}' could not be moved aside: {moveError.Message}");
                }
                EngineLog.Error($"preferences file '{path}' is corrupted ({e.Message}); kept as '{bad}', starting with empty preferences");
            }
        }
    }

    private static T Get<T>(string key, string type, Func<JsonNode, T> read, T defaultValue)
    {
        lock (Gate)
        {
            // The stored type must match exactly: a key written by SetInt and read by GetFloat
            // gives the default, with no conversion.
            if (!values.TryGetValue(key, out var entry) || entry["type"]?.GetValue<string>() != type || entry["value"] is not { } v)
            {
                return defaultValue;
            }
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
        lock (Gate)
        {
            // Replaces the whole entry, so a key may change its type from one call to the next.
            values[key] = new JsonObject { ["type"] = type, ["value"] = value };
            dirty = true;
        }
    }
}
