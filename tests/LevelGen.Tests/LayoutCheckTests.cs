/*
 * Checks LayoutCheck on layouts written as short strings, which Parse turns into placements. A
 * null result means the layout is accepted, otherwise the message must contain the given fragment.
 */
namespace Pelagrin.LevelGen.Tests;

public class LayoutCheckTests
{
    // Entries are "col,row,H|V,word".
    [Theory]
    [InlineData("0,0,H,cat|0,0,V,cow", null)]
    [InlineData("0,0,H,cat|0,0,V,cow|2,0,V,tea", null)]
    [InlineData("0,0,H,cat|0,1,H,owe", "holds 'co'")] // side by side
    [InlineData("0,0,H,cat|0,0,V,cow|3,0,V,so", "holds 'cats'")] // lengthened by a neighbour
    [InlineData("0,0,H,cats|0,0,H,cat", "cat is not a whole run")] // hidden inside another word
    [InlineData("0,0,H,cat|4,0,V,dog", "not form one connected grid")]
    [InlineData("0,0,H,cat|0,0,V,dog", "puts d on c")]
    [InlineData("0,0,H,cat|0,0,V,cat", "placed twice")]
    [InlineData("1,1,H,cat|1,1,V,cow", "not 0,0")]
    [InlineData("0,0,H,catalogues|0,0,V,cow", "larger than 9x9")]
    [InlineData("0,0,V,abcdefghij", "larger than 9x9")]
    public void Final_check_accepts_only_clean_layouts(string entries, string? problem)
    {
        var error = LayoutCheck.Check(Parse(entries));
        if (problem is null) Assert.Null(error);
        else Assert.Contains(problem, error);
    }

    [Fact]
    public void A_nine_by_nine_grid_is_allowed()
    {
        // Both words start with a, so the shared corner agrees and only the size, exactly at the
        // limit, is tested.
        Assert.Null(LayoutCheck.Check(Parse("0,0,H,abcdefghi|0,0,V,aaaaaaaaa")));
    }

    /// <summary>
    /// The text gives the column first but Placement takes the row first, so the two are swapped:
    /// "3,0,V,so" becomes so at row 0, column 3, going down.
    /// </summary>
    internal static List<Placement> Parse(string entries) =>
        entries.Split('|').Select(e =>
        {
            var p = e.Split(',');
            return new Placement(p[3], int.Parse(p[1]), int.Parse(p[0]), p[2] == "H");
        }).ToList();
}
