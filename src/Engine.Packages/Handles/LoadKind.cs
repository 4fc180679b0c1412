/*
 * Tells a LoadOperation whether to produce one asset, all or a path.
 */
namespace Engine.Packages;

internal enum LoadKind
{
    Asset,
    AllAssets,
    RawFile,
}
