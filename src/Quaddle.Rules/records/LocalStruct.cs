using System.Text;

namespace Quaddle.Rules;

/// <summary>The player's own levels, oldest first. Entries are only appended or replaced, so an index stays valid.</summary>
public sealed class LocalStruct
{
    public List<GameStruct> games = new();

    public void addGame(GameStruct g) => games.Add(g);

    public override string ToString() => "games : " + listToStr(games);

    private static string listToStr(List<GameStruct>? items)
    {
        if (items is null)
        {
            return "";
        }

        var text = new StringBuilder();
        foreach (var item in items)
        {
            text.Append(item?.ToString()).Append(", ");
        }

        return text.ToString();
    }
}
