namespace Client.Net.Http;

/// <summary>The request types; a reply is matched to its consumers by this number alone.</summary>
public enum HttpEventType
{
    HET_Login = 1,
    HET_Update = 2,
    HET_Svrlist = 3,
    HET_HistroySvrList = 4,
    HET_SugestBack = 5,
    HET_CheckVer = 6,
    HET_CheckApkVer = 7,
    HET_HuryingPoint = 8,
    HET_CheckApkReward = 9,
    HET_CpSwitching = 10,
    HET_FCM = 11,
    NET_INITAMS = 12,
    NET_NewVer = 13,
    NET_WYLECheck = 14,
}
