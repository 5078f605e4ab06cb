using Carena.Desktop;
using Carena.Engine.Hosting;
using Carena.Engine.Services;

namespace Carena.Desktop.Tests;

public sealed class BackgroundSaverTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-saver-" + Guid.NewGuid().ToString("N"));

    public BackgroundSaverTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Many_saves_in_a_row_become_few_writes_and_a_flush_leaves_the_latest_values_on_disk()
    {
        var saver = new BackgroundSaver(FileStoredSettings.InFolder(_dir, new EngineLog()));
        for (int i = 0; i < 200; i++)
        {
            saver.SetInt("coins", i);
            Assert.True(saver.Save());
        }
        Assert.True(saver.Flush());
        Assert.InRange(saver.Writes, 1, 199);
        Assert.Equal(199, FileStoredSettings.InFolder(_dir, new EngineLog()).GetInt("coins"));
        Assert.Equal(199, saver.GetInt("coins")); // what was written is read back at once
        saver.Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_be_written_shows_as_failing_and_keeps_the_values()
    {
        var file = FileStoredSettings.InFolder(_dir, new EngineLog());
        var saver = new BackgroundSaver(file);
        Directory.CreateDirectory(file.FilePath + ".tmp"); // the temporary file cannot be made
        saver.SetString("name", "Alex");
        saver.Save();
        Assert.False(saver.Flush());
        Assert.True(saver.SaveFailing);
        Assert.False(saver.Save());
        Assert.Equal("Alex", saver.GetString("name"));
        Directory.Delete(file.FilePath + ".tmp");
        Assert.True(saver.Flush());
        Assert.False(saver.SaveFailing);
        saver.Dispose();
    }
}
