using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Game.ads;
using Pelagrin.Game.shell;
using Pelagrin.Protocol;

namespace Pelagrin.Game.player;

/// <summary>The client's copy of the account, the power rules and the two sound switches.</summary>
public partial class PlayerManager(GameHost host, DictionaryManager dictionary, AFEventManager af, PowerClock power) : SingleT<PlayerManager>
{
    private readonly PowerClock _power = power;
    private readonly GameHost _host = host;
    private readonly DictionaryManager _dictionary = dictionary;
    private readonly AFEventManager _af = af;

    /// <summary>One sister app of the cross-promotion table.</summary>
    public sealed class gameExtend
    {
        public string downloadUrl = "";
        public string packageName = "";
        public string isOpen = "";
    }

    public bool IsTest = false;
    public bool IsNeedAd = true;
    public bool CloseOtherLogin = false;
    public bool IsCheck = false;
    public bool isWatchedAD = false;
    public double Coin = 0;
    public int MaxPower = 15;
    private int currentPower = 15;
    public int FailedTime = 0;
    public string CoinBaseAccount = "";
    public string? Rid = null;
    public int LoginType = 0;
    public string? AccountToken = null;
    public string? MachineCode = null;
    public string Token = "";
    public int EmailColdTime = 0;
    public string WebUrl = "";
    public string ResourceUrl = "";
    public string AesKey = "";
    public int AddCoin = 0;
    public int selfExtendCoin = 0;
    public string AdJson = "1";
    public string GameUnionId = "1";
    public string HashCode = "";
    public int ExchangeLimit = 0;
    public bool isGm = false;
    public string? identityCode = null;
    public string exchangeCoinPer = "";
    public int GetSeverCoinBaseState = 0;
    public int CoinBaseState = 0;
    public int IsClickExchangeSuccess = 0;
    public double CoinBaseColdTime = 0;
    private int freePower = 0;
    public OrderedDictionary<string, gameExtend> ExtendDic = new();
    public string gameExtendId = "2";
    public string MainAppPackageName = "";
    public string MainAppGameUrl = "";
    public List<TaskInfo> TaskInfos = new();
    public int TaskTimeStamp = 0;
    public int[] IDList = Enumerable.Range(2, 12).ToArray();

    public int CurrentPower
    {
        get => currentPower;
        set
        {
            currentPower = value;
            if (value > 0)
                return;
            var dic = _dictionary;
            dic.OnInitDictionary();
            dic.OnAddDictionary("uid", Rid ?? "");
            _af.OnTrackRichEvent("life_runout");
            currentPower = 0;
        }
    }

    public int FreePower
    {
        get => freePower;
        set => freePower = value < 0 ? 0 : value;
    }

    public bool ToggleSound
    {
        get => SoundManager.ReadSwitch("IsSoundOpen");
        set => _host.Preferences.SetInt("IsSoundOpen", value ? 1 : 0);
    }

    public bool ToggleMusic
    {
        get => SoundManager.ReadSwitch("IsMusicOpen");
        set => _host.Preferences.SetInt("IsMusicOpen", value ? 1 : 0);
    }

    public void GetPlayerData(string machinecode, int logintype, string accounttoken)
    {
        MachineCode = machinecode;
        LoginType = logintype;
        AccountToken = accounttoken;
    }

    /// <summary>Preferences holding the secret the server gave the device account and the e-mail account signed in last.</summary>
    public const string DeviceSecretKey = "DeviceSecret", MailSecretKey = "MailSecret";

    /// <summary>
    /// What a device or e-mail sign-in sends as "accessToken": the secret kept under <paramref name="secretKey"/>,
    /// or <see cref="AccountToken"/> while there is none. The machine code alone signs no one in.
    /// </summary>
    public string AccessToken(string secretKey)
    {
        var secret = _host.Preferences.GetString(secretKey, "");
        return secret.Length > 0 ? secret : AccountToken ?? "";
    }

    /// <summary>
    /// Keeps a new secret from a sign-in reply, on disk at once: the server only knows its hash, so a secret
    /// lost here would lock the device account out. Runs before the rest of the reply is read.
    /// </summary>
    public void KeepSecret(string secretKey, JsonNode? reply)
    {
        var secret = JsonText.Of(reply?["content"]?[FieldNames.DeviceSecret]);
        if (string.IsNullOrEmpty(secret))
            return;
        var prefs = _host.Preferences;
        prefs.SetString(secretKey, secret);
        prefs.Save();
    }

    /// <summary>Runs <paramref name="action"/> only while power is left; otherwise tells the player.</summary>
    public void CheckPower(Action? action)
    {
        _host.Log.Info("当前体力:" + currentPower);
        if (currentPower <= 0)
        {
            Utils.Instance?.PopCommessage("Power not enough", "Error", "Yes");
            return;
        }
        action?.Invoke();
    }

    /// <summary>
    /// The sister-app record for a game id, or the first record when the id is unknown;
    /// null when the table is still empty (callers then treat the app as closed).
    /// </summary>
    public gameExtend? ReturnExtendInfo(string id)
    {
        if (ExtendDic.TryGetValue(id, out var record))
            return record;
        return ExtendDic.Count > 0 ? ExtendDic.GetAt(0).Value : null;
    }

    /// <summary><paramref name="count"/> elements drawn without repetition, in the order drawn; null when too few.</summary>
    public List<T>? GetRandom<T>(IReadOnlyList<T> list, int count)
    {
        var n = list.Count;
        if (n < count)
        {
            _host.Log.Error("要取的个数大于数组长度！");
            return null;
        }
        var positions = Enumerable.Range(0, n).ToList();
        var result = new List<T>();
        var random = _host.Random;
        while (positions.Count > n - count)
        {
            var a = random.Next(0, positions.Count);
            result.Add(list[positions[a]]);
            positions.RemoveAt(a);
        }
        return result;
    }
}
