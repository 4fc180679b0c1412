namespace Game.Logic;

/// <summary>Events of one clip: 1-based frame within the clip → event name.</summary>
public sealed class GPUAnimEvents : Dictionary<int, string>
{
}
