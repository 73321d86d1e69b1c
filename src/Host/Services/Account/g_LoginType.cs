/// <summary>The account library's login kinds.</summary>
public enum g_LoginType
{
    LOGIN_TYPE_DEVICE = 0,
    LOGIN_TYPE_FACEBOOK = 1,
    LOGIN_TYPE_GOOGLE_PLAY = 2,
    LOGIN_TYPE_APPLE = 3,
    LOGIN_TYPE_PHONE = 4,
}
