/*
 * Holds two fixed tables of eight features and turns each into ScanFeature records once, when the
 * class is initialised. Make does the work for both sets, deciding from the set, id and position
 * whether an id is written as a number and whether the content is video. Callers take one set
 * through Set or both through All, which SampleContent walks to list the image, cover and video
 * paths.
 */
namespace Showroom.ContentBuilder;

/// <summary>The two scan sets: exterior and cabin features, then engine-bay and chassis parts.</summary>
internal static class SampleScans
{
    /// <summary>
    /// Ids must not repeat in either table, because SampleContent asks for part covers and videos
    /// by id alone, without the set. Make singles out "104" by its text, so renaming that row would
    /// turn its id into a number.
    /// </summary>
    private static readonly (string Id, string Name, string Description)[] _exterior =
    [
        ("101", "全景天窗 Panoramic Sunroof",
            "整块式全景天窗面积达 1.9 平方米，前后排乘客都能获得开阔的头顶视野。玻璃采用 Low-E 镀银隔热工艺，可阻隔 99% 的紫外线和大部分红外热量。配合电动遮阳帘，夏季暴晒后车内温升明显降低。"),
        ("102", "智能座舱 Smart Cockpit",
            "智能座舱以 15.6 英寸 2.5K 中控屏为核心，搭载 7nm 座舱芯片与 16GB 内存，应用冷启动更快。支持多屏互动与全场景语音 Voice Assistant，连续对话无需重复唤醒。"),
        ("103", "矩阵式大灯组 Matrix LED Headlamps",
            "大灯组由 84 颗可独立控制的 LED 像素组成，前视摄像头识别到来车与行人后自动遮蔽对应区域。远光常开也不会对他人造成眩目。转弯时照射范围随方向盘角度调整，弯道视野更完整。"),
        ("104", "21 英寸锻造轮毂 Forged Wheels",
            "21 英寸低风阻锻造铝合金轮毂，单只比同尺寸铸造轮毂轻约 2.3 kg，有效降低簧下质量。多辐条造型在保证刚性的同时引导气流，帮助制动系统散热。"),
        ("105", "高强度车身 Body-in-White",
            "车身采用 2000 MPa 热成型钢与铝合金混合结构，高强度钢占比超过 80%。扭转刚度达 40000 N·m/deg，为操控稳定性和 NVH 表现打下基础。A 柱与门槛梁经过加强，正面与侧面碰撞时乘员舱保持完整。"),
        ("106", "零重力座椅 Zero-Gravity Seats",
            "副驾零重力座椅可一键调节至 123° 躺角，腿托同步展开，让身体压力均匀分布。座椅集成通风、加热与 10 点按摩功能。长途出行时乘客可以真正放松休息。"),
        ("107", "抬头显示 AR-HUD",
            "AR-HUD 在前方 7.5 米处投射相当于 70 英寸的虚像，导航箭头直接叠加在真实车道上。车速、限速和辅助驾驶状态无需低头即可读取，驾驶视线始终保持在路面。"),
        ("108", "电动尾门 Power Tailgate",
            "电动尾门支持脚踢感应开启和开启高度记忆，双手拎满物品时也能轻松装载。关闭过程带有防夹保护，遇到阻碍会立即回弹。后备箱常规容积 671 L，放倒后排可扩展至 1800 L。"),
    ];

    private static readonly (string Id, string Name, string Description)[] _chassis =
    [
        ("201", "电池包 Battery Pack",
            "电池包采用电池车身一体化设计，上盖与车身地板合二为一，垂直空间利用率提升约 10%。总电量 100 kWh，CLTC 工况续航可达 720 km。底部设有防刮擦护板，通过针刺与浸水测试。"),
        ("202", "空气悬架 Air Suspension",
            "双腔空气弹簧配合 CDC 连续可变阻尼减振器，车身高度可在 80 mm 范围内调节。高速行驶时自动降低车身以减小风阻。越过减速带前可通过前视摄像头预判路况，提前调软阻尼。"),
        ("203", "制动卡钳 Brake Calipers",
            "前轴采用四活塞固定式制动卡钳，搭配 380 mm 打孔通风制动盘。卡钳为铝合金一体锻造，刚性高且重量轻。百公里制动距离 34.5 米，连续高强度制动后衰减依然很小。"),
        ("204", "发动机舱 Front Compartment",
            "发动机舱内集成前电驱总成、热管理集成模块与高压配电盒，布局紧凑，常用检修点统一朝上。舱盖下方另设 70 L 前备箱，可存放充电枪与随车工具。"),
        ("205", "碳化硅电驱总成 SiC Drive Unit",
            "后电驱总成采用碳化硅功率模块，电机最高转速 21000 rpm，峰值功率 340 kW。电机、减速器与控制器三合一集成，体积更小、效率更高。零百加速仅需 3.9 秒。"),
        ("206", "热泵空调 Heat Pump System",
            "热泵空调可在 -30℃ 环境下正常制热，回收电驱与电池的余热为座舱供暖。冬季续航衰减相比 PTC 方案明显改善。系统同时为电池包精准控温，保证快充效率。"),
        ("207", "铝合金副车架 Aluminium Subframe",
            "前后副车架均为铝合金铸造，比钢制副车架减重约 35%。副车架与车身之间采用液压衬套连接，过滤路面传来的细碎振动。悬架硬点精度更高，转向响应更加直接。"),
        ("208", "后轮转向 Rear-Wheel Steering",
            "后轮最大转角 10°，低速时与前轮反向转动，最小转弯半径缩小至 5.1 米，掉头与泊车更从容。高速变道时与前轮同向转动，车身姿态更稳定。"),
    ];

    public static IReadOnlyList<ScanFeature> Exterior { get; } = Make(1, _exterior, 0);

    /// <summary>
    /// Passing the first table's length makes the video pattern run on across both sets, so adding
    /// an exterior row can change which chassis features are video.
    /// </summary>
    public static IReadOnlyList<ScanFeature> Chassis { get; } = Make(2, _chassis, _exterior.Length);

    /// <summary>
    /// Comes after both sets, since static initialisers run in textual order and this one copies
    /// their items.
    /// </summary>
    public static IReadOnlyList<ScanFeature> All { get; } = [.. Exterior, .. Chassis];

    public static IReadOnlyList<ScanFeature> Set(int set) => set switch
    {
        1 => Exterior,
        2 => Chassis,
        _ => throw new ArgumentOutOfRangeException(nameof(set), set, "scan sets are 1 and 2"),
    };

    /// <summary>
    /// The offset is the number of features in the sets before this one; it affects only the video
    /// choice.
    /// </summary>
    private static ScanFeature[] Make(int set, (string Id, string Name, string Description)[] rows, int offset)
    {
        var features = new ScanFeature[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var (id, name, description) = rows[i];
            // Set 1 carries numeric ids with one text id among them, set 2 only text ids:
            // the module has to treat ids as text either way.
            var isNumber = set == 1 && id != "104";
            // Picks the third of every three features, counted across the sets. With offset 0 that
            // is indexes 2 and 5, ids 103 and 106; with offset 8, indexes 0, 3 and 6 give 8, 11
            // and 14, so 201, 204 and 207.
            var isVideo = (offset + i) % 3 == 2;
            features[i] = new ScanFeature(set, id, isNumber, name, description, isVideo);
        }

        return features;
    }
}
