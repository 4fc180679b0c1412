namespace Packer.Build;

/// <summary>The "patches" block of the rules: from how many earlier versions patches are made, and when one is worth keeping.</summary>
public sealed class PatchRules
{
    /// <summary>Earlier versions (the newest ones the tree still holds) that each changed file gets a patch from; 0 writes none.</summary>
    public int Versions { get; set; } = 3;

    /// <summary>A patch is kept only when it is smaller than this share of the file it builds.</summary>
    public double MaxRatio { get; set; } = 0.5;

    internal void Validate(string source)
    {
        if (Versions < 0 || MaxRatio is <= 0 or > 1 || double.IsNaN(MaxRatio))
        {
            throw new BuildException($"packing rules '{source}': \"patches\" needs \"versions\" of 0 or more and \"maxRatio\" above 0 and at most 1");
        }
    }
}
