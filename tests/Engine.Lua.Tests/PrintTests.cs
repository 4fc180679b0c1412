namespace Engine.Lua.Tests;

[Collection(Collections.Runtime)]
public sealed class PrintTests
{
    [Fact]
    public void Print_writes_one_engine_log_line_of_its_arguments_through_tostring()
    {
        var lines = new List<string>();
        void Sink(LogLevel level, string message)
        {
            lock (lines)
            {
                lines.Add($"{level}|{message}");
            }
        }
        EngineLog.Logged += Sink;
        try
        {
            using var lua = new LuaState();
            lua.DoString("print('print-test', 42, nil, true, setmetatable({}, { __tostring = function() return 'shown' end }))");
        }
        finally
        {
            // The event is static, so a sink left attached after a failure would go on collecting
            // lines from other tests.
            EngineLog.Logged -= Sink;
        }
        lock (lines)
        {
            Assert.Contains("Info|print-test\t42\tnil\ttrue\tshown", lines);
        }
    }
}
