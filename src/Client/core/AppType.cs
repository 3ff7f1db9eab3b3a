namespace Waystone.Client.Core;

/// <summary>Which build of the client this is: the publisher's channel, or one of three builds for a store vendor's channel.</summary>
public enum AppType
{
    Develop = 0,
    Ovri = 1,
    VendorQuality = 2,
    VendorPrev = 3,
    VendorRelease = 4,
}
