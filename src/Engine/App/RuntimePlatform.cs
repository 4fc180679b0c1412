/*
 * Names the platforms as plain values, numbered from zero in declaration order.
 */
using System.ComponentModel;

namespace Engine;

[Description("The values of Application.Platform (emulated with --platform).")]
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    WebGLPlayer,
}
