namespace Salvo.Game;

/// <summary>Languages by number. The game runs in <see cref="zh"/>, <see cref="zht"/> or <see cref="en"/> only.</summary>
public enum LanguageEnum
{
    unkonwn = 0,
    zh = 1000,
    zht = 1001,
    en = 2000,
    fr = 3000,
    vi = 4000,
    jp = 5000,
    kr = 6000,
    de = 7000,
    ru = 8000,
    pt = 9000,
    es = 10000,
    it = 20000,
    nl = 30000,
}
