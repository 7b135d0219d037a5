/*
 * Tests the word filter alone, then the path that feeds it: ProfanityLists reads word sheets over
 * HTTP, and AppChat merges them with the shipped lists into its filter. A local server publishes
 * sheets from a temporary folder, so missing and malformed sheets can be tried too.
 */
using Tavlora.Core.Social;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Social;

/// <summary>The chat's word filter and the lists it is built from.</summary>
public sealed class WordFilterTests : IsolatedTest
{
    /// <summary>
    /// The rows show that case is ignored, that a word inside a longer one is left alone, and that
    /// a phrase keeps its spaces and the comma after it. The last row is denied as "fine" but
    /// allowed as "FINE", and the allowance wins.
    /// </summary>
    [Theory]
    [InlineData("you Ass", "you ***")]
    [InlineData("classy assessment", "classy assessment")]
    [InlineData("two girls one cup, ok", "*** ***** *** ***, ok")]
    [InlineData("b@d stuff", "*** stuff")]
    [InlineData("fine", "fine")]
    public void Denied_words_and_phrases_are_spelled_out_whole(string text, string expected)
    {
        var filter = new WordFilter(["ass", "two girls one cup", "b@d", "fine"]);
        filter.AddAllowedWord("FINE");
        Assert.Equal(expected, filter.CensorString(text, '*'));
    }

    [Fact]
    public async Task The_filter_has_the_shipped_lists_at_once_and_the_sheets_words_once_they_arrive()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavlora-words-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The words stand in the second column and one cell is empty, so the list must be
            // found by its header and skip the blank.
            File.WriteAllText(Path.Combine(folder, "deny.csv"), "id,word\n1,zorp\n2,\n3,blarg\n");
            File.WriteAllText(Path.Combine(folder, "allow.csv"), "word\naborto\nshit\n");
            File.WriteAllText(Path.Combine(folder, "other.csv"), "term\nnope\n");
            // Port 0 lets the system pick a free port, so the address is read from the running
            // server. The server is disposed on leaving the try block, before the folder is
            // deleted.
            await using var server = await Tavlora.Server.ServerHost.StartAsync(new Tavlora.Server.ServerSettings
            {
                RunRelay = false,
                HttpUrls = "http://127.0.0.1:0",
                ContentPath = folder,
            });
            string Sheet(string name) => new Uri(new Uri(server.FunctionsAddress!), "content/" + name).AbsoluteUri;
            Assert.Equal(["zorp", "blarg"], await ProfanityLists.LoadList(Sheet("deny.csv")));
            Assert.Empty(await ProfanityLists.LoadList(Sheet("other.csv")));
            Assert.Empty(await ProfanityLists.LoadList(Sheet("missing.csv")));

            // Both sheets unreachable: the shipped Portuguese and English words are still denied.
            var offline = new AppChat { denyListUrl = Sheet("missing.csv"), allowListUrl = Sheet("missing.csv") };
            await offline.LoadProfanityLists();
            Assert.Equal("****** e ****", offline.filter!.CensorString("aborto e shit", '*'));

            var chat = new AppChat { denyListUrl = Sheet("deny.csv"), allowListUrl = Sheet("allow.csv") };
            await chat.LoadProfanityLists();
            Assert.True(chat.loadedProfanity);
            // The first two words are on the shipped lists but on the allow sheet as well, so they
            // pass; the two from the deny sheet become four and five stars.
            Assert.Equal("aborto shit **** *****", chat.filter!.CensorString("aborto shit zorp blarg", '*'));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
