/*
 * Fills a LogBook of a given capacity with numbered lines and compares its views (enumeration,
 * index, errors, lines since a mark) with the same ranges worked out from the numbers.
 */
using GumLab.Hosting;

namespace GumLab.Game.Tests.Hosting;

public class LogBookTests
{
    private static LogEntry Line(int n) => new(n % 7 == 0 ? LogType.Error : LogType.Log, "line " + n);

    [Theory]
    [InlineData(5, 3)]
    [InlineData(64, 64)]
    [InlineData(100, 100)]
    [InlineData(100, 1000)]
    [InlineData(130, 4)]
    public void KeepsTheLatestLinesOldestFirst_AndCountsEverything(int capacity, int added)
    {
        var book = new LogBook(capacity, 3);
        for (int i = 0; i < added; i++) book.Add(Line(i));

        int kept = Math.Min(capacity, added);
        IEnumerable<string> latest = Enumerable.Range(added - kept, kept).Select(static n => "line " + n);
        Assert.Equal(kept, book.Count);
        Assert.Equal(added, book.Logged);
        Assert.Equal(latest, book.Select(static l => l.Message));
        Assert.Equal(latest, Enumerable.Range(0, book.Count).Select(i => book[i].Message));
        Assert.Throws<ArgumentOutOfRangeException>(() => book[book.Count]);

        // The errors apart: all counted, the latest three kept, whatever else came after them.
        int[] errors = Enumerable.Range(0, added).Where(static n => n % 7 == 0).ToArray();
        // For 1000 lines that is 143 errors, of which 980, 987 and 994 are kept.
        Assert.Equal(errors.Length, book.ErrorsLogged);
        Assert.Equal(errors.TakeLast(3).Select(static n => "line " + n), book.Errors.Select(static l => l.Message));

        // Since a count read earlier: the lines after it that are still kept.
        long mark = Math.Max(0, added - 2);
        Assert.Equal(Enumerable.Range((int)mark, added - (int)mark).Select(static n => "line " + n), book.Since(mark).Select(static l => l.Message));
        // A mark older than the oldest kept line yields what is left and does not throw.
        Assert.Equal(latest, book.Since(0).Select(static l => l.Message));
        Assert.Empty(book.Since(book.Logged));
    }
}
