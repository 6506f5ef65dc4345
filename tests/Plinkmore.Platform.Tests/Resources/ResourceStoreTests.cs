/*
 * Checks that ResourceStore returns objects registered in code by name and text files embedded in
 * an assembly by path. Registrations go into the store through static calls, so they are not tied
 * to one test instance.
 */
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Resources;

namespace Plinkmore.Platform.Tests.Resources;

public class ResourceStoreTests
{
    [Fact]
    public void Clips_and_pictures_made_in_code_load_by_name()
    {
        var picture = new Picture("ModesIcon3@2x", 4, 4);
        ResourceStore.Register("Test/ModesIcon3@2x", picture);
        // Counts how often the factory runs: the first Load makes the clip, the second gets the
        // same object, with or without a leading slash.
        int made = 0;
        ResourceStore.RegisterLazy("Test/Sounds/Gong", () => { made++; return SynthPresets.Ding(440, name: "Gong"); });

        Assert.Same(picture, ResourceStore.Load<Picture>("Test/ModesIcon3@2x"));
        Assert.Null(ResourceStore.Load<Picture>("Test/ModesIcon3")); // the suffix fallbacks are the game's
        // A name that exists under another type gives null, not a cast error.
        Assert.Null(ResourceStore.Load<AudioClip>("Test/ModesIcon3@2x"));
        var gong = ResourceStore.Load<AudioClip>("Test/Sounds/Gong");
        Assert.Equal("Gong", gong!.Name);
        Assert.Same(gong, ResourceStore.Load<AudioClip>("/Test/Sounds/Gong"));
        Assert.Equal(1, made);
    }

    [Fact]
    public void Embedded_text_files_are_read_by_their_path_and_by_lines()
    {
        var asm = typeof(ResourceStoreTests).Assembly;
        var text = ResourceStore.ReadEmbeddedText(asm, "Localization/English/English");
        Assert.StartsWith("\"Play\"", text);
        Assert.Null(ResourceStore.ReadEmbeddedText(asm, "Localization/English/Localizable"));

        // ReadEmbeddedText is told which assembly to read; LoadLines takes only a path, so the
        // assembly is added first.
        ResourceStore.AddAssembly(asm);
        var lines = ResourceStore.LoadLines("Localization/English/English")!;
        Assert.Equal(new[] { "\"Play\" = \"PLAY\";", "\"Greeting\" = \"Hello _XXX_\";", "" }, lines);
    }
}
