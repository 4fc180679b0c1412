/*
 * Tests materials: copying, keywords, properties declared by a shader, and loading from stored
 * data. Each test builds its material from a named shader, since the shader decides which keywords
 * select a variant and which properties exist with what defaults. Stored materials go from
 * MaterialData through JSON and back, and FromData then resolves the shader by name and textures
 * through a callback.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Copies_keep_each_objects_values_apart()
    {
        var shared = new Material(Shader.Find("Plov/GPUAnimation")!) { Name = "crowd" };
        shared.SetFloat("_AnimSpeed", 1);
        var a = new Material(shared);
        var b = new Material(shared);
        // Changes to one copy must reach neither the source nor its sibling, so all three are read
        // back.
        a.SetFloat("_AnimSpeed", 3);
        a.EnableKeyword("UNSCALED_TIME");
        Assert.Equal(3, a.GetFloat("_AnimSpeed"));
        Assert.Equal(1, b.GetFloat("_AnimSpeed"));
        Assert.Equal(1, shared.GetFloat("_AnimSpeed"));
        Assert.False(shared.IsKeywordEnabled("UNSCALED_TIME"));
        Assert.Equal(["UNSCALED_TIME"], a.VariantKeywords);
    }

    [Fact]
    public void Only_declared_keywords_select_a_variant()
    {
        var material = new Material(Shader.Find("Plov/GPUAnimation")!);
        material.EnableKeyword("SOMETHING_ELSE");
        // An undeclared keyword is remembered as enabled but left out of the variant choice.
        Assert.Empty(material.VariantKeywords);
        Assert.True(material.IsKeywordEnabled("SOMETHING_ELSE"));
        var version = material.Version;
        material.EnableKeyword("SOMETHING_ELSE");
        // Enabling a keyword that is already on changes nothing, so the version must not move.
        Assert.Equal(version, material.Version);
    }

    [Fact]
    public void Properties_declared_by_the_shader_count_as_present()
    {
        var material = new Material(Shader.Find("Plov/GPUAnimation")!);
        Assert.True(material.HasProperty("_AnimTex"));
        Assert.False(material.HasProperty("_Outline_Width"));
        // Nothing was set on this material, so these values are the shader's defaults.
        Assert.Equal(Vector4.One, material.GetColor("_BaseColor"));
        Assert.Equal(Vector4.Zero, material.GetVector("_ClipId"));
    }

    [Fact]
    public void Stored_materials_name_their_shader_and_textures()
    {
        var data = new MaterialData { Name = "m", Shader = "Plov/UnlitTexture", RenderQueue = 2100 };
        data.Textures["_MainTex"] = "white.png";
        data.Vectors["_BaseColor"] = [1, 0, 0, 1];
        var white = Texture2D.CreateRgba32(1, 1, [255, 255, 255, 255]);
        var material = Material.FromData(MaterialData.FromJson(data.ToJson()), address => address == "white.png" ? white : null);
        Assert.Same(white, material.GetTexture("_MainTex"));
        Assert.Equal(2100, material.RenderQueue);
        Assert.Equal(new Vector4(1, 0, 0, 1), material.GetColor("_BaseColor"));

        // The callback returns null for a texture the data names, and loading must fail instead of
        // leaving the slot empty.
        Assert.Contains("missing", Assert.Throws<InvalidDataException>(() => Material.FromData(data, _ => null)).Message);
        Assert.Contains("Plov/Nope", Assert.Throws<InvalidDataException>(() => Material.FromData(new MaterialData { Shader = "Plov/Nope" }, _ => null)).Message);
        // A vector with two components instead of four is rejected while parsing, before any
        // material is made.
        Assert.Throws<InvalidDataException>(() => MaterialData.FromJson("{\"vectors\":{\"_BaseColor\":[1,2]}}"));
        Assert.Throws<InvalidDataException>(() => MaterialData.FromJson("not json"));
    }
}
