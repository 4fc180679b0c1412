using Engine;
using Formats.Settings;

namespace Packer.Inspect;

/// <summary>The file being inspected and, when given, the build settings whose keys open it.</summary>
public sealed record InspectInput(string Path, byte[] Bytes, BuildSettings? Settings);
