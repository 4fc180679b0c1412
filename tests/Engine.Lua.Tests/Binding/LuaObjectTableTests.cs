/*
 * Checks the text of LuaObjectTable.Dump after four additions and one removal: three strings and
 * one free slot remain, and the removed Uri gets no line.
 */
using Engine.Lua;

namespace Engine.Lua.Tests.Binding;

public sealed class LuaObjectTableTests
{
    [Fact]
    public void The_dump_counts_the_objects_by_type_most_first_and_the_free_slots()
    {
        var table = new LuaObjectTable();
        // The constructor makes a separate instance each time, where equal literals would share
        // one.
        table.Add(new string('a', 1));
        var gone = table.Add(new Uri("http://127.0.0.1/"));
        table.Add(new string('a', 1));
        table.Add(new string('a', 1));
        table.Remove(gone);

        var lines = table.Dump().Split('\n');

        Assert.Equal(["Lua object pool: 3 objects, 1 free slots of 4", "\tSystem.String: 3"], lines);
    }
}
