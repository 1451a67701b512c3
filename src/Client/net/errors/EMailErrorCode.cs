namespace Client.Net.Errors;

/// <summary>Server error codes that the built-in table leaves to the scripts' texts.</summary>
public enum EMailErrorCode
{
    mail_CantFindMailBox = 1401,
    mail_CantFindMail = 1402,
    mail_NotEnoughEmptyBagGrid = 1403,
    mail_InvalidMailItem = 1404,
    mail_CantFindPlayer = 1405,
    mail_ErrorMsg = 1406,
    mail_InvalidMail = 1407,
    mail_MailItemCantFindCfg = 1408,
    mail_ThisMailItemCantExdata = 1409,
    mail_MailItemReceived = 1410,
}
