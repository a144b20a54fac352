/*
 * Writes damaged prefs.json files and opens them through FilePrefsStore, expecting the readable
 * entries to survive and the original bytes to be kept in a copy. The base fixture supplies the
 * folder, the log sink and the Write helper.
 */
using System.Text;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Storage;

namespace Rollaway.Fuzz.Tests;

/// <summary>Store files the fuzzer found crashing FilePrefsStore.Open; each now opens with what could be read and keeps the damaged copy.</summary>
public sealed class StoreFaultTests : FoundFaultFixture
{

    [Theory]
    [InlineData("{\"Coins\":{\"int\":5},\"\\udfff\":{\"int\":1}}", "an unpaired surrogate escape in a key")]
    [InlineData("{\"Coins\":{\"int\":5},\"Name\":{\"string\":\"\\ud800x\"}}", "an unpaired surrogate escape in a value")]
    public void Store_file_with_bad_text_opens_keeps_the_rest_and_the_damaged_copy(string text, string why)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var data = Path.Combine(_dir, "data");
        Write("data/prefs.json", bytes);
        var store = FilePrefsStore.Open(data);
        Assert.Equal(5, store.GetInt("Coins"));
        Assert.NotNull(store.DamagedCopyPath);
        Assert.Equal(bytes, File.ReadAllBytes(store.DamagedCopyPath!));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("unreadable entr"));
        // Opening the folder again must still find Coins, so the recovery itself may not lose the
        // readable entry.
        Assert.Equal(5, FilePrefsStore.Open(data).GetInt("Coins"));
        // The reason only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = why;
    }

    [Fact]
    public void Store_file_with_invalid_UTF8_in_a_key_opens()
    {
        var bytes = Encoding.UTF8.GetBytes("{\"Coins\":{\"int\":5},\"Xy\":{\"int\":1}}");
        // Counting back 13 bytes from the end lands on the "y" of "Xy". The byte 0xFF cannot occur
        // in valid UTF-8, so only that key is damaged.
        bytes[bytes.Length - 13] = 0xFF;
        Write("data/prefs.json", bytes);
        var store = FilePrefsStore.Open(Path.Combine(_dir, "data"));
        Assert.Equal(5, store.GetInt("Coins"));
        Assert.Equal(bytes, File.ReadAllBytes(store.DamagedCopyPath!));
    }
}
