using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Packer.LuaApi;

/// <summary>
/// The scripts' reference, docs/lua-api.md, written from a built game assembly: the binding generator leaves
/// the text of every bound class in the constant "LuaApiReference" of the binder ("LuaBinderWrapper"); this
/// reads it from the file's metadata (nothing of the assembly runs) and adds the globals of the script contract.
/// </summary>
public static class LuaApiReference
{
    public const string ConstantName = "LuaApiReference";
    public const string BinderName = "LuaBinderWrapper";

    private const string Header = """
        # Lua API

        Written by `packer lua-api` from the game's binding (the `[LuaBind]` list of `LuaBinderWrapper` in the
        hot-update assembly); a test fails when this file no longer matches the binding. Do not edit by hand:
        after `dotnet build Shell.slnx`, `dotnet src/Packer/bin/Debug/net10.0/Packer.dll lua-api --assembly
        artifacts/hotupdate/bin/Debug/net10.0/Bussiness.dll --out docs/lua-api.md` writes it again.

        ## How scripts call native code

        - Classes are tables under their namespace (`Engine.UI.Text`) and, after the shell's `import` of
          "Engine", "Engine.UI", "Engine.Events", "Game.Logic" and "Game.Asset", globals of their bare name (`Text`).
        - A generic class bound with its type arguments is named with them, joined by `_`: `UIEvent<string>` is
          `Engine.UI.UIEvent_string` beside `Engine.UI.UIEvent` (arrays add `Array`: `List<int[]>` is `List_intArray`).
        - `Name.New(...)` or `Name(...)` constructs; `Name.Method(...)` calls a static method; `obj:Method(...)`
          an instance method; `obj.Property` and `Name.Property` read and write properties and fields.
        - Overloads are chosen by the Lua types of the arguments; a parameter in brackets may be left out.
        - A Lua function passed where a native callback is expected becomes that callback; a Lua error raised in
          a callback that returns nothing (an event, a load completion, an SDK result, a timer) is logged with its
          traceback and the frame goes on. `obj:add_Event(f)` and `obj:remove_Event(f)` subscribe and unsubscribe
          the same function.
        - An engine object (scene object, component) used after it was destroyed raises a Lua error naming its
          type. Native errors reach Lua as ordinary Lua errors (`pcall` catches them).
        - Asset loads that a C# caller makes with a type argument take the type by name here:
          `AssetPackageManager.LoadAssetAsync(path, 'Sprite', holdTime, function(asset) end, priority)`
          ("Sprite", "Prefab", "Texture", "Text", "Material", "Mesh", "Shader", "Data", or an asset class name).
        - Each class's "Contract:" line says on which thread it may be used, when and where its callbacks run, who
          owns what it hands out and what nil means. Lua runs on the main thread only; every callback reaches Lua
          there, in a later frame than the call that started it.
        - UI positions are y-up: a `RectTransform`'s anchors, pivot and anchored position count from the bottom left
          of the parent (anchor (0, 1) is the top left corner). Pointer positions (`Input.MousePosition`,
          `PointerEventData.Position`) are screen pixels from the top left.
        - docs/cookbook.md has complete recipes for the common jobs, each run by the test suite.

        ## The script contract

        Globals the shell sets or reads, and the scripts' objects it calls:

        | Name | Kind | Meaning |
        |---|---|---|
        | `ctx` | native `GameContext` | the game context, set before the scripts' setup module runs |
        | `import(namespace)` | function | copies the public entries of a namespace table into globals |
        | `__G__HAS_LOACL_CONFIG` | boolean | true when local override scripts were found (desktop builds) |
        | `_LuaPreload` | table of module names | modules the preloader requires before the game is entered |
        | `_LuaPreloadSpan` | number | modules required per preload step (default 6) |
        | `GameLuaStart` | class table with `New` | the Lua entry class, created and started by the shell |
        | `UpdateBeat(dt)`, `LateUpdateBeat(dt)`, `FixedUpdateBeat(dt)` | functions | called every frame when defined |
        | `__G__OnApplicationQuit()` | function | run when the application quits |
        | `SdkManager.Instance` | script object | receives the SDK results: `OnSDKLoginSuccess(uID, username, token, timestamp, extension, unionUID)`, `OnSDKLoginFailed(msg)`, `OnSDKPayResult(code, msg)` (when defined), `OnExtendedFunctionInterface(code, result, data)`, `OnGetSdkServiceData(code, msg)`, `OnAgreementCb(a, b, c)` |
        | `SoundManager.Instance` | script object | its `Play(soundId)` is called for button sounds (`CSSoundManager.PlayButton`) |
        | `RequireDataLua(name)` | function | defined by the setup module; developer mode requires loose data scripts through it |
        | `ResetLanguageData()` | function | called, when defined, after the language table is (re)loaded |
        | `ctx.languageLuaTableData` | table | the game's language texts, read by `ctx:GetTargetTxtOfLanguage(key)` |
        | `StartCoroutine(f, ...)`, `StopCoroutine(c)` | functions | run `f` as a coroutine resumed by the frame loop |
        | `WaitForSeconds(s)`, `WaitForSecondsRealtime(s)`, `WaitForFrames(n)`, `WaitUntil(pred)` | functions | inside a coroutine: wait on the scaled clock, the unscaled clock, frames, a condition |
        | `WaitForCallback(function(done, failed) ... end)` | function | inside a coroutine: start something with callbacks and wait for the first one; returns its arguments (after the callback's index for the second and later ones) |
        | `require(name)` | function | modules come from the script tables of the data package; native modules: "bit", "fixedpoint", "lkcp", "lutil", "pack", "pb", "pb_buffer", "pb_conv", "pb_io", "pb_slice", "lz4", "cjson", "cjson.safe" |

        ## Bound classes


        """;

    /// <summary>The binding's own text, read from the assembly file; null when it has no generated binder.</summary>
    public static string? ReadBinding(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        MetadataReader md;
        try
        {
            if (!pe.HasMetadata)
            {
                return null;
            }
            md = pe.GetMetadataReader();
        }
        catch (BadImageFormatException)
        {
            throw new InvalidDataException($"{assemblyPath} is not a .NET assembly");
        }
        foreach (var th in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(th);
            if (md.GetString(type.Name) != BinderName)
            {
                continue;
            }
            foreach (var fh in type.GetFields())
            {
                var field = md.GetFieldDefinition(fh);
                if (md.GetString(field.Name) != ConstantName || field.GetDefaultValue().IsNil)
                {
                    continue;
                }
                var constant = md.GetConstant(field.GetDefaultValue());
                var blob = md.GetBlobReader(constant.Value);
                return blob.ReadUTF16(blob.Length);
            }
        }
        return null;
    }

    /// <summary>The whole reference for the assembly at <paramref name="assemblyPath"/>.</summary>
    public static string Write(string assemblyPath)
    {
        var binding = ReadBinding(assemblyPath)
            ?? throw new InvalidDataException($"{assemblyPath}: no {BinderName}.{ConstantName}; is it a game assembly built with the binding generator?");
        var sb = new StringBuilder(Header.Length + binding.Length);
        sb.Append(Header.ReplaceLineEndings("\n")).Append(binding.ReplaceLineEndings("\n").TrimEnd('\n')).Append('\n');
        return sb.ToString();
    }
}
