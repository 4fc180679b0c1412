using CodeBuild;
using Packer.Common;

namespace Packer.Code;

/// <summary>The shared code builder, its failures reported as the packer's own.</summary>
public static class PackerCodeBuild
{
    public static IReadOnlyList<string> Build(string project)
    {
        try
        {
            return CodeProjectBuilder.Build(project);
        }
        catch (CodeBuildException e)
        {
            throw new PackerException(e.Message);
        }
    }
}
