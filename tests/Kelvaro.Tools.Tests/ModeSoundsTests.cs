/*
 * Checks the committed mode sounds against ModeSounds, which defines them. The theory runs each
 * clip file through the shared SoundTests check, while the other test compares the clip-set JSON
 * as text and looks up the fields it names among the written clips.
 */
using Kelvaro.Tools.Audio;

namespace Kelvaro.Tools.Tests;

public class ModeSoundsTests
{
    public static TheoryData<string> Clips => new(ModeSounds.All().Select(c => c.File));

    // The turn swish and the fireworks sit under the other sounds on purpose, so their floors are lower.
    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_written_clip_is_clean(string file) =>
        SoundTests.AssertCleanClip(Assets.PathOf(Path.Combine(ModeSounds.Folder, file)), minPeak: 0.45f, minRms: 0.02);

    [Fact]
    public void The_committed_clip_sets_are_what_the_tool_writes_and_name_only_written_clips()
    {
        var written = ModeSounds.All().Select(c => c.Field).ToHashSet();
        Assert.Equal(ModeSounds.CommonJson(), File.ReadAllText(Assets.PathOf(ModeSounds.CommonSet + ".json")));
        Assert.All(ModeSounds.CommonFields, f => Assert.Contains(f, written));
        foreach (var set in ModeSounds.Sets)
        {
            Assert.Equal(ModeSounds.SetJson(set), File.ReadAllText(Assets.PathOf($"{ModeSounds.SetsFolder}/{set.Name}.json")));
            Assert.All(set.OwnFields, f => Assert.Contains(f, written));
            // Music is optional for a set, and its path has no extension, so ".wav" is added
            // before the file is looked for.
            if (set.Music != null) Assert.True(File.Exists(Assets.PathOf(set.Music + ".wav")), set.Music);
        }
    }
}
