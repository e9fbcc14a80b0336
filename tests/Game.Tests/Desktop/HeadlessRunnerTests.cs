/*
 * Covers how a headless run ends and what the program answers when it cannot start one. The first
 * tests call HeadlessRunner.Run on a bare host and count its frames. The others go through Program
 * with real folders under the temp path, which they remove in a finally block.
 */
using System;
using System.IO;
using Desktop;
using Engine.Hosting;
using Engine.Objects;
using Xunit;

namespace Game.Tests.Desktop;

public sealed class HeadlessRunnerTests
{
    /// <summary>
    /// A second is 60 frames here and the smaller limit wins: 0.25 seconds gives 15 frames against
    /// 100, while 1 second would give 60 and loses to 10.
    /// </summary>
    [Theory]
    [InlineData(30, null, 30)]
    [InlineData(null, 0.5, 30)]
    [InlineData(100, 0.25, 15)]
    [InlineData(10, 1.0, 10)]
    public void Stops_at_the_first_limit_reached(int? frames, double? seconds, int expectedFrames)
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowComponentExceptions = true });

        HeadlessRunner.Run(host, frames, seconds, TextWriter.Null);

        Assert.Equal(expectedFrames, host.FramesRun);
    }

    [Fact]
    public void Without_limits_runs_until_the_game_quits()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowComponentExceptions = true });
        new GameObject("quitter").AddComponent<QuitOnFrame>().Frame = 12;

        HeadlessRunner.Run(host, null, null, TextWriter.Null);

        // The quit is asked for during frame 12, and that frame still counts.
        Assert.Equal(12, host.FramesRun);
    }

    [Fact]
    public void The_program_runs_the_game_headless_and_reports_bad_options_with_exit_code_2()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "30", "--data-dir", dataDir, "--seed", "3" }));
            // The log file proves that the run really used the given data folder.
            Assert.True(File.Exists(Path.Combine(dataDir, "log.txt")));

            Assert.Equal(2, Program.Main(new[] { "--headless", "--screenshot", "shot.png" }));
        }
        finally
        {
            // The program creates the folder itself, so it may be missing if the run failed early.
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("inside")]
    public void A_data_dir_where_a_file_stands_is_refused_in_one_line_with_exit_code_2(string below)
    {
        string file = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));
        // Writing a file does not create its parent folder, and this test may be the first to need
        // it.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "not a folder");
        try
        {
            var errors = new StringWriter();
            string dataDir = Path.Combine(file, below);

            Assert.Equal(2, Program.Run(new[] { "--headless", "--frames", "1", "--data-dir", dataDir }, TimeProvider.System, TextWriter.Null, errors));

            // The message names both the full path asked for and the file in the way, which differ
            // when the folder lies below the file.
            Assert.Equal($"KestrelRun: --data-dir {Path.GetFullPath(dataDir)} cannot be used: {file} is a file, not a folder.{Environment.NewLine}", errors.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    private sealed class QuitOnFrame : Behaviour
    {
        private int _frames;

        public int Frame { get; set; }

        protected override void Update()
        {
            // Counting before comparing makes the first update number 1, so Frame is one-based.
            if (++_frames == Frame)
            {
                Application.Quit();
            }
        }
    }
}
