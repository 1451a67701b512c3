namespace Client.Net.Errors;

/// <summary>Server error codes that the built-in table leaves to the scripts' texts.</summary>
public enum TradeErrorCode
{
    TradeError = 600,
    TradeFailed = 601,
    TradeSuccess = 602,
    TradeNotAllow = 603,
    TradeHasLock = 604,
    TradeSelfLock = 605,
    TradeSelfUnLock = 606,
    TradeOtherUnLock = 607,
    TradeOtherLock = 608,
    TradeOverMaxPayoutGold = 609,
    TradeOverMaxIncomeGold = 610,
    MarketBuyOverMaxPayoutGold = 611,
    MarketBuyOverMaxIncomeGold = 612,
    CantFindSelfChannelData = 613,
    CantFindOtherSideChannelData = 614,
    TradeReqSend = 615,
}
