namespace Vortello.Services.AdConfig;

/// <summary>One value of the ad-order tables: table 0 holds ad-type codes, table 1 frame-rate thresholds, one per tier.</summary>
public sealed class AdOrderData
{
    public int AdOrder;
    public string AdOrderName = "";
    public int AdNumber;

    public AdOrderData() { }

    public AdOrderData(int order, string name, int number)
    {
        AdOrder = order;
        AdOrderName = name;
        AdNumber = number;
    }
}

/// <summary>The ad-order tables as one list of entries.</summary>
public sealed class AdOrderHandler
{
    public List<AdOrderData> AdOrderList = new();

    public void add_data(int order, string name, int number) => AdOrderList.Add(new AdOrderData(order, name, number));

    /// <summary>Replaces table <paramref name="order"/> with the comma-separated values, tier 0 first.</summary>
    public void Replace(int order, string commaList)
    {
        AdOrderList.RemoveAll(e => e.AdOrder == order);
        var pieces = (commaList ?? "").Split(',');
        for (int i = 0; i < pieces.Length; i++) add_data(order, pieces[i], i);
    }

    /// <summary>The value of tier <paramref name="number"/> in table <paramref name="order"/>, or null.</summary>
    public string? Find(int order, int number)
    {
        foreach (var e in AdOrderList)
            if (e.AdOrder == order && e.AdNumber == number) return e.AdOrderName;
        return null;
    }
}
