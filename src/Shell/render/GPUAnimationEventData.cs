using System.ComponentModel;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Game.Logic;

/// <summary>Named events per clip and frame for a texture-baked animation; index = clip index in the texture.</summary>
[Description("Named events per clip and frame (Add, or FromAsset of a \".json\" data asset with \"m_ClipEvents\"); shared, never changed by the trigger.")]
public sealed class GPUAnimationEventData
{
    public List<GPUAnimEvents>? m_ClipEvents;

    public IReadOnlyList<GPUAnimEvents> ClipEvents => m_ClipEvents ?? (IReadOnlyList<GPUAnimEvents>)[];

    public void Add(int clipIndex, int frame, string eventName)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(clipIndex);
        m_ClipEvents ??= [];
        while (m_ClipEvents.Count <= clipIndex)
        {
            m_ClipEvents.Add([]);
        }
        m_ClipEvents[clipIndex][frame] = eventName;
    }

    public void ClearAll() => m_ClipEvents?.Clear();

    /// <summary>
    /// Event data packed as a data asset (a ".json" file in an art folder): <c>{"m_ClipEvents": [{"12": "hit"}, {}]}</c>,
    /// one object per clip in the animation texture's order, each frame (1-based, within the clip) to its event name.
    /// </summary>
    public static GPUAnimationEventData FromAsset(DataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        try
        {
            return FromJson(asset.Json);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"animation events '{asset.Name}': {e.Message}", e);
        }
    }

    /// <summary>Reads the JSON of <see cref="FromAsset"/>; a malformed text fails naming the clip and frame at fault.</summary>
    public static GPUAnimationEventData FromJson(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not JSON: {e.Message}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("m_ClipEvents", out var clips) || clips.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException("expected an object with the array \"m_ClipEvents\"");
            }
            var data = new GPUAnimationEventData { m_ClipEvents = [] };
            var clipIndex = 0;
            foreach (var clip in clips.EnumerateArray())
            {
                if (clip.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException($"clip {clipIndex}: expected an object of frame to event name");
                }
                var events = new GPUAnimEvents();
                foreach (var e in clip.EnumerateObject())
                {
                    if (!int.TryParse(e.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                    {
                        throw new InvalidDataException($"clip {clipIndex}: frame \"{e.Name}\" is not a whole number from 1");
                    }
                    if (e.Value.ValueKind != JsonValueKind.String)
                    {
                        throw new InvalidDataException($"clip {clipIndex}, frame {frame}: the event name is not text");
                    }
                    events[frame] = e.Value.GetString()!;
                }
                data.m_ClipEvents.Add(events);
                clipIndex++;
            }
            return data;
        }
    }
}
