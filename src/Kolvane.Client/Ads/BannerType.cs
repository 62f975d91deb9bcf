namespace Ostrand.Ads;

/// <summary>The banner's size class; screens size their banner padding by it.</summary>
public enum BannerType
{
    None = 0,
    Banner = 1,
    BigBanner = 2,
}
