namespace BuildYard.PromoServer.Counting;

/// <summary>Which table a count goes to.</summary>
public enum CountTable
{
    /// <summary>promo_counters: one total per request kind ("AdsStatus", "ClickUpdate" ...).</summary>
    Counters,

    /// <summary>promo_clicks: icon clicks per reporting app.</summary>
    Clicks,

    /// <summary>daily_counts: clicks per day, kind and promoted app, for the dashboard's charts.</summary>
    Daily,
}

/// <summary>One row that a count adds to. Ordered, so that every flush touches its rows in the same order.</summary>
public readonly record struct CountKey(CountTable Table, string Name, string Kind, DateOnly Day) : IComparable<CountKey>
{
    public static CountKey Counter(string name) => new(CountTable.Counters, name, "", default);
    public static CountKey Click(string identifier) => new(CountTable.Clicks, identifier, "", default);
    public static CountKey Daily(string kind, string identifier, DateOnly day) => new(CountTable.Daily, identifier, kind, day);

    public int CompareTo(CountKey other)
    {
        var order = Table.CompareTo(other.Table);
        if (order == 0) order = Day.CompareTo(other.Day);
        if (order == 0) order = string.CompareOrdinal(Kind, other.Kind);
        return order != 0 ? order : string.CompareOrdinal(Name, other.Name);
    }
}
