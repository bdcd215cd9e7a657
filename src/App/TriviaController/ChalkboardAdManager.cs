using System.Globalization;
using log4net;
using Vizovudive.Engine.Core;

namespace Vizovudive.TriviaController;

/// <summary>
/// The venue's on-demand messages on the pad, on "ChalkboardAds": the dispatch appends each received record to
/// <see cref="OnDemandAdDataList"/> and asks for its ad; the ad object shows the latest record of its type and
/// takes the records of that type out of the list.
/// </summary>
public class ChalkboardAdManager : NodeComponent
{
    public const string ObjectName = "ChalkboardAds";
    public const string BirthdayAd = "AdOnDemandBirthday1";
    public const string BeerAd = "AdOnDemandBeer1";
    public const string MixedDrinkAd = "AdOnDemandMixedDrink1";
    public const string ShotAd = "AdOnDemandShot1";

    private static readonly ILog Log = LogManager.GetLogger(typeof(ChalkboardAdManager));

    private static ChalkboardAdManager? s_Instance;

    /// <summary>An ad record as received.</summary>
    public class OnDemandAdData
    {
        public string sType = string.Empty;
    }

    public class OnDemandAdBirthday : OnDemandAdData
    {
        public const string TypeName = "OnDemandAdBirthday";

        public string sTo;
        public string sFrom;

        public OnDemandAdBirthday(string to, string from)
        {
            Log.Warn("Constructor for OnDemandAdBirthday()");
            sType = TypeName;
            sTo = to ?? string.Empty;
            sFrom = from ?? string.Empty;
        }
    }

    public class OnDemandAdDataDrinks : OnDemandAdData
    {
        public const string TypeName = "OnDemandAdDataDrinks";

        public enum DrinkType
        {
            OnDemandBeer = 0,
            OnDemandMixed = 1,
            OnDemandShot = 2,
        }

        public DrinkType eDrinkType;
        public string sDescription;
        public string sSpecialName;
        public string sCost;

        public OnDemandAdDataDrinks(DrinkType drinkType, string description, string specialName, string cost)
        {
            Log.Warn("Constructor for OnDemandAdDataDrinks()");
            sType = TypeName;
            eDrinkType = drinkType;
            sDescription = description ?? string.Empty;
            sSpecialName = specialName ?? string.Empty;
            sCost = cost ?? string.Empty;
        }

        /// <summary>A drink kind by name in any letter case, or by its number 0 to 2; false for anything else.</summary>
        public static bool TryReadDrinkType(string? text, out DrinkType drinkType)
        {
            drinkType = default;
            var trimmed = (text ?? string.Empty).Trim();
            if (int.TryParse(trimmed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            {
                if (!Enum.IsDefined(typeof(DrinkType), number)) return false;
                drinkType = (DrinkType)number;
                return true;
            }
            foreach (var value in Enum.GetValues<DrinkType>())
            {
                if (string.Equals(value.ToString(), trimmed, StringComparison.OrdinalIgnoreCase))
                {
                    drinkType = value;
                    return true;
                }
            }
            return false;
        }

        /// <summary>The ad object that shows this kind of drink.</summary>
        public static string AdObjectOf(DrinkType drinkType) => drinkType switch
        {
            DrinkType.OnDemandBeer => BeerAd,
            DrinkType.OnDemandMixed => MixedDrinkAd,
            _ => ShotAd,
        };
    }

    /// <summary>Received records not yet shown, in arrival order.</summary>
    public List<OnDemandAdData> OnDemandAdDataList = new();

    /// <summary>The manager on "ChalkboardAds" of the running stage, found again once its object is gone.</summary>
    public static ChalkboardAdManager? GetInstance() => Stage.Current is { } stage ? GetInstance(stage) : s_Instance;

    public static ChalkboardAdManager? GetInstance(Stage stage)
    {
        if (s_Instance is { IsAlive: true } held && held.Stage == stage) return held;
        s_Instance = stage.Find(ObjectName, includeInactive: true)?.GetComponent<ChalkboardAdManager>();
        if (s_Instance is null)
            Log.Error("Please add the ChalkboardAdManager component to the \"" + ObjectName + "\" object: no venue ad can show.");
        return s_Instance;
    }

    public void EnableBirthdayAd()
    {
        if (OnDemandAdDataList.Any(r => r is OnDemandAdBirthday))
            Show(BirthdayAd);
    }

    public void EnableDrinkSpecialAd()
    {
        if (OnDemandAdDataList.LastOrDefault(r => r is OnDemandAdDataDrinks) is OnDemandAdDataDrinks latest)
            Show(OnDemandAdDataDrinks.AdObjectOf(latest.eDrinkType));
    }

    /// <summary>The latest record of the type, after taking every record of that type out of the list; null when none.</summary>
    public T? TakeLatest<T>() where T : OnDemandAdData
    {
        var latest = OnDemandAdDataList.OfType<T>().LastOrDefault();
        OnDemandAdDataList.RemoveAll(r => r is T);
        return latest;
    }

    private void Show(string adName)
    {
        var ad = Node.FindChild(adName);
        if (ad is null)
        {
            Log.Error("No ad object \"" + adName + "\" under \"" + Node.Name + "\"");
            return;
        }
        ad.SetActive(true);
    }
}
