namespace Game.Asset;

/// <summary>One cached asset as the diagnostic snapshot shows it.</summary>
public class AssetHandlerEntityData
{
    public string Key { get; set; } = "";

    public bool Complete { get; set; }

    public int RefCount { get; set; }

    public int CallbacksCount { get; set; }

    /// <summary>Release time minus now in seconds; negative when overdue.</summary>
    public float RemainingReleaseTime { get; set; }
}
