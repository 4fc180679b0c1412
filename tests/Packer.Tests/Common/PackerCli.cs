using System.CommandLine;

namespace Packer.Tests.Common;

/// <summary>Runs the packer's real command line in-process and captures what it prints.</summary>
internal static class PackerCli
{
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.BuildRoot().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }
}
