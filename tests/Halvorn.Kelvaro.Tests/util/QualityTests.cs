/*
 * Checks how a quality level is chosen for a machine, stored and applied. Choose is tested
 * directly with a small table of sets, while the start-up tests run the whole path: Start opens a
 * host on a data directory, installs a fake machine and reads the manager. Several starts in one
 * test share that directory, so a stored level carries over as it would between runs.
 */
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Util;

public sealed class QualityTests : IDisposable
{
    /// <summary>
    /// Gives fixed readings in place of the real hardware. A graphics or frequency value of 0 means
    /// that it is not reported.
    /// </summary>
    private sealed class FakeMachine(int memory, int cores, int mhz, int graphics = 0) : ISystemInfo
    {
        public int SystemMemorySize => memory;
        public int GraphicsMemorySize => graphics;
        public int ProcessorCount => cores;
        public int ProcessorFrequency => mhz;
    }

    /// <summary>
    /// The name is unique to each test instance, so stored preferences cannot leak from one test to
    /// another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kelvaro-quality-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public void Dispose()
    {
        // The host goes first because it works in this directory. A test that never called Start
        // may have no directory to delete, which is accepted.
        _host?.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>A new run on the shipped quality sets and the given machine, as at start-up.</summary>
    private QualityConfigurationManager Start(ISystemInfo machine)
    {
        _host?.Dispose();
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data });
        // The machine must be installed before Instance is read, so that the choice is made for it
        // and not for the real hardware.
        _host.Engine.SetService(machine);
        return QualityConfigurationManager.Instance;
    }

    private static readonly QualitySet[] Sets =
    {
        new() { QualityName = "Low", QualityIndex = 1, MinRAM = 1000, MinCoreCount = 1, MinFreqCPU = 1000 },
        new() { QualityName = "Medium", QualityIndex = 2, MinRAM = 4000, MinCoreCount = 2, MinFreqCPU = 2000 },
        new() { QualityName = "High", QualityIndex = 3, MinRAM = 8000, MinCoreCount = 8, MinFreqCPU = 3000, MinGRAM = 2000 },
    };

    /// <summary>
    /// Sets are ordered from weakest to strongest and the last one met wins. In the first case 4
    /// cores satisfy Medium but not the 8 of High. In the second, frequency and graphics memory are
    /// both 0 and skipped, so High is reached. The value -1 stands for no set at all.
    /// </summary>
    [Theory]
    [InlineData(16000, 4, 2500, 0, 2)]    // meets the first two, not the third
    [InlineData(16000, 8, 0, 0, 3)]       // no frequency reported: memory and cores decide
    [InlineData(16000, 8, 3500, 1000, 2)] // reported graphics memory too small for the top set
    [InlineData(500, 8, 3500, 0, -1)]     // meets none
    public void The_last_set_the_machine_meets_is_chosen(int memory, int cores, int mhz, int graphics, int level) =>
        Assert.Equal(level, QualityConfigurationManager.Choose(Sets, new(memory, graphics, cores, mhz))?.QualityIndex ?? -1);

    [Fact]
    public void The_first_start_stores_what_the_machine_gets_and_a_stored_choice_wins_ever_after()
    {
        // The Sets table above is not used here: its Medium asks for 2000 MHz and would refuse
        // this machine's 1800.
        var m = Start(new FakeMachine(4096, 2, 1800));
        Assert.Equal(2, QualitySettings.GetQualityLevel()); // the shipped sets: Medium for this machine
        Assert.Equal(2, PlayerPrefs.GetInt(QualityConfigurationManager.QUALITY_KEY));
        m.SetQualityLevel(5);

        Start(new FakeMachine(64000, 32, 4000));
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        Assert.Equal(QualitySettings.DefaultLevels[5], QualitySettings.Current);

        PlayerPrefs.SetInt(QualityConfigurationManager.QUALITY_KEY, 99); // a hand-edited store
        // Writes the value out before Start closes this host and opens another on the same
        // directory.
        PlayerPrefs.Save();
        Start(new FakeMachine(64000, 32, 4000));
        // An index beyond the end is brought down to the last level.
        Assert.Equal(QualitySettings.DefaultLevels.Count - 1, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void The_settings_list_shows_every_level_but_the_ios_one_and_changes_reach_the_renderer()
    {
        var m = Start(new FakeMachine(64000, 32, 4000));
        QualitySettings.Levels = QualitySettings.DefaultLevels.Append(new QualityLevel("ios", 2, true, 1f)).ToList();
        Assert.Equal(QualitySettings.DefaultLevels.Select(l => l.Name), m.GetAllQualitySettings());
        var seen = new List<(int, bool)>();
        // Subscribed after Start, so the list holds only the change made by the next call.
        QualitySettings.LevelChanged += (level, now) => seen.Add((level, now));
        m.SetQualityLevel(1);
        Assert.Equal(new[] { (1, true) }, seen);
        Assert.Equal(0, QualitySettings.Current.AntiAliasing);
    }

    [Fact]
    public void Processor_frequency_is_read_from_cpuinfo_and_unknown_is_0()
    {
        var file = Path.Combine(Path.GetTempPath(), "cpuinfo-" + Guid.NewGuid().ToString("N"));
        // Two processors with different speeds: the result comes from the second entry as whole
        // megahertz, so 3100.5 gives 3100.
        File.WriteAllText(file, "processor\t: 0\ncpu MHz\t\t: 2400.123\nprocessor\t: 1\ncpu MHz\t\t: 3100.5\n");
        try { Assert.Equal(3100, MachineSystemInfo.ReadCpuMhz(file)); }
        finally { File.Delete(file); }
        Assert.Equal(0, MachineSystemInfo.ReadCpuMhz("/nonexistent/cpuinfo"));
    }
}
