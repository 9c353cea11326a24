/*
 * Checks that built-in shaders are found by exact name and that a material stores its colours,
 * numbers and textures under property names. A material accepts properties its shader does not
 * read, and HasProperty tells the two kinds apart. Copies and destroyed textures are covered as
 * well.
 */
using Felt;

namespace Felt.Tests.Textures;

public sealed class MaterialTests
{
    [Theory]
    [InlineData("UI/Default", true)]
    [InlineData("Sprites/Default", true)]
    [InlineData("UI/Default Font", true)]
    [InlineData("Unlit/Texture", true)]
    [InlineData("Custom/Glow", false)]
    [InlineData("ui/default", false)]
    public void Known_shaders_are_found_by_name(string name, bool known)
    {
        // The lookup is case-sensitive, so "ui/default" yields null although "UI/Default" exists.
        // Repeated lookups must return the same instance.
        var shader = Shader.Find(name);
        Assert.Equal(known, shader is not null);
        if (known)
        {
            Assert.Equal(name, shader!.name);
            Assert.Same(shader, Shader.Find(name));
        }
    }

    [Fact]
    public void A_material_keeps_its_properties_and_knows_which_its_shader_reads()
    {
        var texture = new Texture2D(2, 2);
        // The two shorthand properties are read back below as _Color and _MainTex, which shows
        // that they share storage with the named ones.
        var material = new Material(Shader.Find("UI/Default")!)
        {
            color = new Color(1, 0, 0, 0.5f),
            mainTexture = texture,
        };
        material.SetFloat("_Stencil", 3);
        // This shader does not read _Glow. The value is still kept and returned, while HasProperty
        // answers false.
        material.SetColor("_Glow", Color.white);

        Assert.Equal(new Color(1, 0, 0, 0.5f), material.GetColor("_Color"));
        Assert.Same(texture, material.GetTexture("_MainTex"));
        Assert.Equal(3f, material.GetFloat("_Stencil"));
        Assert.True(material.HasProperty("_Stencil"));
        Assert.False(material.HasProperty("_Glow"));
        Assert.Equal(Color.white, material.GetColor("_Glow"));
        Assert.Equal(0f, material.GetFloat("_Missing"));

        var copy = new Material(material);
        // Changed after copying, so the 3 still held by the copy proves that it has its own
        // values. The texture, in contrast, is shared.
        material.SetFloat("_Stencil", 1);
        Assert.Equal(3f, copy.GetFloat("_Stencil"));
        Assert.Same(texture, copy.mainTexture);

        // A destroyed texture has to read as null through the material that still refers to it.
        Object.DestroyImmediate(texture);
        Assert.Null(material.mainTexture);
    }

    [Fact]
    public void A_new_material_is_untinted_and_needs_a_shader()
    {
        Assert.Equal(Color.white, new Material(Shader.Find("Sprites/Default")!).color);
        // The cast picks the constructor taking a shader, since a bare null would fit the copying
        // one too.
        Assert.Throws<ArgumentNullException>(() => new Material((Shader)null!));
    }
}
