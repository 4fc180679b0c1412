using System.ComponentModel;

namespace Game.Asset;

/// <summary>Holds one reference on each of its paths and gives them back once when its object goes.</summary>
[Description("A component that releases the assets listed on it when its scene object is destroyed (and counts them again for a clone).")]
public class AssetAutoReleaser : IAutoReleaser
{
    public readonly List<string> pathList = [];
    public bool isDestroy;

    public void Add(string path)
    {
        pathList.Add(path);
        AutoReleaseManager.GetInstance().Add(this);
    }

    public override bool RemovePath(string path) => pathList.Remove(path);

    /// <summary>Called on the releaser of a fresh copy of an object, so that the copy holds references of its own.</summary>
    public override void OnClone()
    {
        AutoReleaseManager.GetInstance().Add(this);
        foreach (var path in pathList)
        {
            AssetPackageManager.IncreaseReferenceCount(path);
        }
    }

    public override void OnDestroy()
    {
        if (isDestroy)
        {
            return;
        }
        isDestroy = true;
        foreach (var path in pathList)
        {
            AssetPackageManager.DecreaseReferenceCount(path);
        }
    }
}
