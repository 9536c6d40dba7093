namespace Dunerush.Gameplay;

/// <summary>One power of the profile: its id, the units held, its name and the price of one unit.</summary>
public class PowerData
{
    public int _powerId;
    public int _powerCount;
    public string _powerDesc = "";
    public int _powerValue;

    public PowerData() { }

    public PowerData(int powerId, int powerCount, string powerDesc, int powerValue)
    {
        _powerId = powerId;
        _powerCount = powerCount;
        _powerDesc = powerDesc;
        _powerValue = powerValue;
    }
}
