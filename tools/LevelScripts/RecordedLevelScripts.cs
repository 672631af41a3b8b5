using GumLab.Hosting;
using Tessaron;

namespace GumLab.LevelScripts;

/// <summary>
/// The levels whose solutions were played before they had a script of their own: each script is the recorded
/// solution's gestures, frame for frame from the level's start, so that it plays exactly what the recording holds. A
/// level that gets a script written against its objects (as the machine levels have) moves out of here.
/// </summary>
public static class RecordedLevelScripts
{
    /// <summary>Tower: the recorded gesture of its solution.</summary>
    public static void PlayTower(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(270,
        [
            126.43654f, 763.89813f, 151.15187f, 716.035f, 176.1531f, 667.61804f, 201.44522f, 618.6379f,
            227.03333f, 569.0845f, 252.92262f, 518.9479f, 279.11853f, 468.2174f, 305.62643f, 416.88275f,
            332.45203f, 364.93286f, 359.60098f, 312.35675f, 387.07925f, 259.14294f, 414.89285f, 205.27971f,
            443.04785f, 150.75537f, 443.04785f, 150.75537f,
        ]),
    ]);

    /// <summary>SpikePit: the recorded gesture of its solution.</summary>
    public static void PlaySpikePit(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(270,
        [
            112.36627f, 460.55984f, 135.40929f, 446.91498f, 158.38704f, 433.30884f, 181.29977f, 419.74118f,
            204.14781f, 406.2119f, 226.93137f, 392.7207f, 249.65076f, 379.26758f, 272.3062f, 365.85226f,
            294.89807f, 352.47467f, 317.42654f, 339.1346f, 339.8919f, 325.83173f, 362.29446f, 312.56622f,
            384.63437f, 299.33774f, 384.63437f, 299.33774f,
        ]),
    ]);

    /// <summary>Sawmill: the recorded gesture of its solution.</summary>
    public static void PlaySawmill(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(270,
        [
            151.26427f, 378.94998f, 168.40863f, 389.24927f, 185.63658f, 399.59875f, 202.94875f, 409.99887f,
            220.34569f, 420.44983f, 237.828f, 430.9522f, 255.39642f, 441.50616f, 273.0515f, 452.1123f,
            290.79395f, 462.7709f, 308.62436f, 473.4823f, 326.5434f, 484.24695f, 344.55173f, 495.06525f,
            362.65005f, 505.93756f, 362.65005f, 505.93756f,
        ]),
    ]);

    /// <summary>Hanger: the 2 recorded gestures of its solution.</summary>
    public static void PlayHanger(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(170,
        [
            294.61926f, 400.93903f, 312.43973f, 404.68472f, 330.2937f, 408.4374f, 348.18134f, 412.19714f,
            366.10272f, 415.96402f, 384.05795f, 419.73795f, 402.04706f, 423.51907f, 420.07016f, 427.30725f,
            438.12747f, 431.10272f, 456.21896f, 434.9053f, 474.34473f, 438.71512f, 492.50494f, 442.53217f,
            510.69965f, 446.35645f, 510.69965f, 446.35645f,
        ]),
        new(344,
        [
            449.5834f, 397.5529f, 419.92096f, 425.28876f, 390.10138f, 453.17145f, 360.12344f, 481.20233f,
            329.98584f, 509.38242f, 299.68735f, 537.71295f, 269.22662f, 566.1952f, 238.60239f, 594.8303f,
            207.81328f, 623.6196f, 176.85808f, 652.5642f, 145.73526f, 681.6655f, 114.4436f, 710.92474f,
            82.98168f, 740.34314f, 82.98168f, 740.34314f,
        ]),
    ]);

    /// <summary>Platforms: the 2 recorded gestures of its solution.</summary>
    public static void PlayPlatforms(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(180,
        [
            101.82552f, 754.8087f, 126.54303f, 708.30176f, 151.42091f, 661.493f, 176.46086f, 614.37933f,
            201.66434f, 566.9578f, 227.03304f, 519.2256f, 252.56859f, 471.17938f, 278.2726f, 422.81616f,
            304.1468f, 374.1328f, 330.19284f, 325.12607f, 356.41248f, 275.79282f, 382.80734f, 226.1297f,
            409.3794f, 176.13336f, 409.3794f, 176.13336f,
        ]),
        new(354,
        [
            431.901f, 450.52377f, 424.33508f, 438.1054f, 416.79907f, 425.7363f, 409.2928f, 413.41602f,
            401.81607f, 401.14426f, 394.36887f, 388.9208f, 386.9508f, 376.74533f, 379.56183f, 364.61758f,
            372.20175f, 352.53726f, 364.87045f, 340.50403f, 357.56766f, 328.51773f, 350.2933f, 316.57797f,
            343.0471f, 304.68463f, 343.0471f, 304.68463f,
        ]),
    ]);

    /// <summary>Wrecker: the recorded gesture of its solution.</summary>
    public static void PlayWrecker(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(30,
        [
            71.513596f, 699.56116f, 118.74897f, 658.25433f, 165.08162f, 617.74207f, 210.53735f, 578.0018f,
            255.14099f, 539.0114f, 298.91638f, 500.75015f, 341.88663f, 463.19757f, 384.07385f, 426.3343f,
            425.4994f, 390.14145f,
        ]),
    ]);

    /// <summary>Embrace: the recorded gesture of its solution.</summary>
    public static void PlayEmbrace(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(230,
        [
            83.419304f, 639.5503f, 110.10996f, 639.67957f, 136.7971f, 639.80896f, 163.48076f, 639.93823f,
            190.16092f, 640.06757f, 216.83763f, 640.1968f, 243.51082f, 640.32605f, 270.18054f, 640.4553f,
            296.84677f, 640.5845f, 323.5095f, 640.71375f, 350.16876f, 640.8429f, 376.8246f, 640.97205f,
            403.47684f, 641.1012f, 430.1257f, 641.23035f, 456.77103f, 641.3595f, 456.77103f, 641.3595f,
        ]),
    ]);

    /// <summary>Trio: the 3 recorded gestures of its solution.</summary>
    public static void PlayTrio(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(180,
        [
            345.94812f, 350.73343f, 336.2437f, 348.02707f, 326.55228f, 345.32434f, 316.87378f, 342.6253f,
            307.20822f, 339.92975f, 297.55557f, 337.23788f, 287.91574f, 334.54962f, 278.2888f, 331.86487f,
            268.67468f, 329.18375f, 259.07333f, 326.5061f, 249.48477f, 323.8322f, 239.90894f, 321.1617f,
            230.34584f, 318.4948f, 230.34584f, 318.4948f,
        ]),
        new(354,
        [
            74.70854f, 736.84174f, 74.942505f, 691.3728f, 75.179474f, 645.3296f, 75.41941f, 598.7011f,
            75.6624f, 551.476f, 75.90855f, 503.6431f, 76.15794f, 455.1903f, 76.410515f, 406.10556f,
            76.66647f, 356.3764f, 76.92575f, 305.99005f, 77.18849f, 254.93356f, 77.45474f, 203.19325f,
            77.724594f, 150.75537f, 77.724594f, 150.75537f,
        ]),
        new(528,
        [
            441.16794f, 606.80396f, 435.35703f, 610.8768f, 429.531f, 614.9602f, 423.68988f, 619.0543f,
            417.83337f, 623.15906f, 411.9616f, 627.27454f, 406.07452f, 631.4008f, 400.17197f, 635.53784f,
            394.25397f, 639.6858f, 388.32037f, 643.84467f, 382.37122f, 648.0144f, 376.40634f, 652.1951f,
            370.42578f, 656.3869f, 370.42578f, 656.3869f,
        ]),
    ]);

    /// <summary>Fuse: the recorded gesture of its solution.</summary>
    public static void PlayFuse(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(30,
        [
            112.609184f, 783.12067f, 128.67607f, 790.37134f, 144.79639f, 797.64606f, 160.97043f, 804.945f,
            177.19846f, 812.26843f, 193.48079f, 819.6162f, 209.81761f, 826.9888f, 226.20926f, 834.386f,
            242.65602f, 841.808f,
        ]),
    ]);

    /// <summary>Domino: the recorded gesture of its solution.</summary>
    public static void PlayDomino(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(45,
        [
            158.15045f, 217.96136f, 148.20818f, 291.1594f, 138.35387f, 363.70978f, 128.58636f, 435.62112f,
            118.904495f, 506.90173f, 109.3072f, 577.55994f, 99.793335f, 647.6039f, 90.36187f, 717.04144f,
            81.011604f, 785.88055f,
        ]),
    ]);

    /// <summary>Mortar: the recorded gesture of its solution.</summary>
    public static void PlayMortar(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(30,
        [
            269.97827f, 787.0571f, 256.17944f, 796.16925f, 242.39467f, 805.313f, 228.6272f, 814.4871f,
            214.8802f, 823.6904f, 201.15672f, 832.92175f, 187.4596f, 842.1799f, 173.7916f, 851.4631f,
            160.15527f, 860.77f,
        ]),
    ]);

    /// <summary>Spark: the recorded gesture of its solution.</summary>
    public static void PlaySpark(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(30,
        [
            165.06091f, 335.80405f, 163.6409f, 388.82626f, 162.18195f, 443.30313f, 160.68239f, 499.2954f,
            159.14052f, 556.8671f, 157.55455f, 616.0861f, 155.92255f, 677.02405f, 154.24248f, 739.7569f,
            152.51216f, 804.3653f,
        ]),
    ]);

    /// <summary>Relay: the 2 recorded gestures of its solution.</summary>
    public static void PlayRelay(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(30,
        [
            144.05609f, 275.7209f, 146.86893f, 313.5164f, 149.69716f, 351.51913f, 152.54097f, 389.73083f,
            155.40044f, 428.15326f, 158.27574f, 466.78812f, 161.16692f, 505.63724f, 164.07425f, 544.70233f,
            166.99777f, 583.98517f,
        ]),
        new(120,
        [
            350.72238f, 335.80405f, 351.65826f, 381.23438f, 352.61618f, 427.73053f, 353.5968f, 475.3305f,
            354.60095f, 524.074f, 355.62955f, 574.00287f, 356.68344f, 625.1606f, 357.7636f, 677.5933f,
            358.87103f, 731.34937f,
        ]),
    ]);

    /// <summary>Ripple: the recorded gesture of its solution.</summary>
    public static void PlayRipple(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(30,
        [
            120.22802f, 693.97784f, 115.60294f, 639.587f, 111.03006f, 585.80994f, 106.50854f, 532.6365f,
            102.03746f, 480.0565f, 97.61604f, 428.06003f, 93.24338f, 376.6375f, 88.91874f, 325.77948f,
            84.6413f, 275.47656f,
        ]),
    ]);

    /// <summary>Crossfire: the 2 recorded gestures of its solution.</summary>
    public static void PlayCrossfire(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(30,
        [
            334.3091f, 579.63245f, 334.80542f, 611.75275f, 335.30945f, 644.3726f, 335.82135f, 677.5039f,
            336.3413f, 711.1587f, 336.8696f, 745.3495f, 337.40637f, 780.08905f, 337.9518f, 815.3909f,
            338.50616f, 851.2688f,
        ]),
        new(75,
        [
            136.86389f, 467.38687f, 148.64966f, 476.16916f, 160.44844f, 484.9763f, 172.26512f, 493.81f,
            184.10468f, 502.672f, 195.97229f, 511.56406f, 207.8732f, 520.4881f, 219.81276f, 529.4463f,
            231.79639f, 538.4405f,
        ]),
    ]);

    /// <summary>Finale: the recorded gesture of its solution.</summary>
    public static void PlayFinale(GameHost host, AbstractLevel level) => Gestures.Play(host,
    [
        new(30,
        [
            385.86984f, 743.9506f, 372.8382f, 758.216f, 359.72037f, 772.57574f, 346.51544f, 787.0309f,
            333.22253f, 801.5823f, 319.84085f, 816.2309f, 306.36942f, 830.9777f, 292.7805f, 845.8238f,
            279.15372f, 860.77f,
        ]),
    ]);
}
