/*
 * Binds input, UI and scene types to Lua, plays a timed input script through a headless engine and
 * checks what a Lua script saw of it. The engine, the scene, the Lua state and the looper are set
 * up in that order; the ten frames that follow drive the looper, which runs the script's
 * UpdateBeat. UpdateBeat and the chat field's submit listener both append lines to the Lua table
 * seen, stamped with the frame count, so the final comparison covers content, frame and order at
 * once.
 */
using System.Numerics;
using Engine;
using Engine.Events;
using Engine.Lua;
using Engine.UI;
using Game.Logic;

namespace Shell.Tests.lua;

[LuaBind(typeof(Input), typeof(KeyCode), typeof(Touch), typeof(TouchPhase), typeof(Time), typeof(SceneObject), typeof(Component), typeof(Behaviour))]
[LuaBind(typeof(InputField), typeof(Graphic), typeof(UIEvent<string>), Namespace = "Engine.UI")]
[LuaBind(typeof(WebGLUtils), typeof(Vector2))]
public static partial class InputTypesBinder
{
}

/// <summary>Scripted input reaching the game's Lua code through the binding, frame by frame, in a real Lua state.</summary>
[Collection(Collections.Runtime)]
public sealed class ScriptInputTests
{
    [Fact]
    public void A_scripted_key_press_and_typed_Chinese_text_reach_the_script_and_its_chat_box()
    {
        // The number after @ is the frame on which a command takes effect. A key command holds the
        // key for one frame: Space goes down at 3 and is reported up at 4.
        var script = InputScript.Parse("""
            @3 key Space
            @5 click 200 590
            @7 text 你好，世界
            @8 key Return
            """);
        using var engine = ShellFixture.Create().Step(1.0 / 60).Platform(HeadlessPlatform.Create() with { Input = new ScriptedInput(script) }).Build();
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var box = SceneObject.CreateUI("Chat", canvas.Transform);
        // With zero anchors and pivot the position is the field's own corner, so it spans 100 to
        // 500 across and the click at x 200 falls within that width.
        var rt = (RectTransform)box.Transform;
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 60));
        var field = box.AddComponent<InputField>();

        using var lua = new LuaState();
        lua.Binder = InputTypesBinder.Bind;
        lua.ImportedNamespaces = LuaBinder.ImportedNamespaces;
        lua.Start();
        lua.OpenBaseLibs();
        lua.SetGlobal("chat", field);
        lua.DoString("""
            seen = {}
            chat.OnSubmit:AddListener(function(text) seen[#seen + 1] = 'sent ' .. text .. ' @' .. Time.FrameCount end)
            function UpdateBeat(dt)
              local f = Time.FrameCount
              if Input.GetKeyDown(KeyCode.Space) then seen[#seen + 1] = 'space down @' .. f end
              if Input.GetKeyUp(KeyCode.Space) then seen[#seen + 1] = 'space up @' .. f end
              if Input.GetMouseButtonDown(0) and WebGLUtils.GetTouchCount() == 1 and WebGLUtils.GetTouch(0).Phase == TouchPhase.Began then
                seen[#seen + 1] = 'touch at ' .. math.floor(Input.MousePosition.X) .. ' @' .. f
              end
              if #Input.InputString > 0 then seen[#seen + 1] = 'typed ' .. Input.InputString:gsub('\n', '<enter>') .. ' @' .. f end
            end
            """);
        var looper = new SceneObject("looper").AddComponent<LuaLooper>();
        looper.luaState = lua;

        engine.Frames(10);

        using var seen = (LuaTable)lua.GetGlobal("seen")!;
        var lines = Enumerable.Range(1, (int)seen.Length).Select(i => (string)seen[i]!).ToList();
        // On frame 8 the submit listener runs before UpdateBeat, so the sent line stands ahead of
        // the typed newline.
        Assert.Equal(
        [
            "space down @3",
            "space up @4",
            "touch at 200 @5",
            "typed 你好，世界 @7",
            "sent 你好，世界 @8",
            "typed <enter> @8",
        ], lines);
        Assert.Equal("你好，世界", field.Content);
    }
}
