namespace Engine;

/// <summary>How a draw picks shader passes and sorts, and an optional material that replaces the renderers' own.</summary>
public sealed class DrawingSettings
{
    private readonly List<ShaderTagId> passNames = [];

    public DrawingSettings(ShaderTagId firstPass, SortingCriteria sorting)
    {
        passNames.Add(firstPass);
        Sorting = sorting;
    }

    public SortingCriteria Sorting { get; set; }
    public Material? OverrideMaterial { get; set; }
    public int OverrideMaterialPassIndex { get; set; }
    public IReadOnlyList<ShaderTagId> PassNames => passNames;

    public void SetShaderPassName(int index, ShaderTagId tag)
    {
        while (passNames.Count <= index)
        {
            passNames.Add(default);
        }
        passNames[index] = tag;
    }
}
