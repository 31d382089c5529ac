/*
 * Builds the fixed list of 77 records that the rest of the builder reads through All: record 0
 * from the overview constants, records 1 to 76 from the rows of _hotspots. Make runs once, when
 * the class is initialised, and passes one SeededRandom through its loop and UpdatedAt, so a
 * closing line or timestamp depends on the draws made before it. Position, id and row are tied
 * together: SampleContent turns ids into picture and video paths, and ShowroomTextResources pairs
 * them with anchor names and button groups. Reordering rows or draws therefore changes the
 * generated files.
 */
using System.Globalization;

namespace Showroom.ContentBuilder;

/// <summary>The showroom's point list: an overview record and one record per hotspot.</summary>
internal static class SamplePoints
{
    /// <summary>
    /// Has to agree with the data around it: _hotspots needs at least this many rows, or Make runs
    /// off its end and the class fails to initialise, and ShowroomTextResources throws unless there
    /// are exactly as many anchor names. Rows beyond the count would be left out without an error.
    /// </summary>
    public const int HotspotCount = 76;

    private const string OverviewTitle = "整车概览 Vehicle Overview";

    private const string OverviewDescription =
        "这是一款面向家庭用户的中大型纯电 SUV，车长 5050 mm，轴距 3050 mm，提供六座与七座两种布局。"
        + "双电机四驱版本综合功率 520 kW，CLTC 续航 720 km，支持 800V 高压快充。"
        + "点击车身上的热点，可以逐一了解车身、底盘、发动机舱与智能座舱的设计细节。";

    /// <summary>
    /// Row order is data: the row at index i becomes hotspot i + 1, which fixes its anchor name and
    /// button group. ShowroomTextResources cuts the list after points 24, 35, 47 and 69, so a row
    /// inserted at the top would push the charging port, now the 24th, into the chassis group.
    /// Titles must hold no comma, Chinese or Western, and no line break, since the text resources
    /// use them as separators and throw on finding one.
    /// </summary>
    private static readonly (string Title, string Fact)[] _hotspots =
    [
        ("前脸造型 Front Fascia", "封闭式前脸搭配贯穿式灯带，整车风阻系数低至 0.23 Cd。"),
        ("矩阵式大灯组 Matrix LED Headlamps", "大灯组单侧集成 84 颗独立控制的 LED 像素，可根据路况自动切换远近光。"),
        ("日间行车灯 Daytime Running Lights", "日间行车灯采用导光条设计，点亮时呈现连续均匀的光带，兼作转向灯使用。"),
        ("主动进气格栅 Active Grille Shutter", "主动进气格栅根据冷却需求自动开合，高速巡航时关闭以降低风阻。"),
        ("前向毫米波雷达 Front Radar", "4D 成像毫米波雷达探测距离达 300 米，雨雾天气下依然能稳定识别前车。"),
        ("激光雷达 LiDAR", "车顶激光雷达拥有 128 线等效分辨率，为高阶辅助驾驶提供精确的三维环境感知。"),
        ("发动机舱盖 Hood", "发动机舱盖采用铝合金冲压成型，比钢制舱盖减重约 40%，并具备行人保护吸能结构。"),
        ("前备箱 Front Trunk", "前备箱容积 70 L，内衬防水材质，可以放下充电枪和一个登机箱。"),
        ("声学前挡风玻璃 Acoustic Windshield", "前挡风玻璃中间夹有静音 PVB 膜层，有效过滤高速行驶时的风噪。"),
        ("雨量光线传感器 Rain and Light Sensor", "雨量光线传感器自动调节雨刮频率，并在进入隧道时提前点亮大灯。"),
        ("隐藏式门把手 Flush Door Handles", "隐藏式门把手在解锁时自动弹出，行驶中与车身齐平，减少气流扰动。"),
        ("无框车门 Frameless Doors", "无框车门开关门时车窗自动升降，关门时玻璃压入密封条，保证良好的静谧性。"),
        ("外后视镜 Exterior Mirrors", "外后视镜集成加热除雾、电动折叠和倒车自动下翻功能，镜座经过风洞优化。"),
        ("侧裙与门槛 Side Sills", "门槛梁内部填充铝合金多腔型材，侧面碰撞时可吸收大量冲击能量。"),
        ("高强度车身 Body-in-White", "车身扭转刚度达 40000 N·m/deg，高强度钢与铝合金占比超过 80%。"),
        ("一体压铸后地板 Cast Rear Underbody", "后地板采用一体压铸工艺，将 70 多个冲压零件合为一体，减重约 10%。"),
        ("车身漆面 Paint Finish", "车身漆面采用四涂层工艺，清漆层具备一定的自修复能力，细微划痕可在阳光下逐渐淡化。"),
        ("全景天窗 Panoramic Sunroof", "全景天窗面积 1.9 平方米，Low-E 镀银玻璃可阻隔 99% 的紫外线。"),
        ("车顶行李架 Roof Rails", "车顶行李架静态承载 75 kg，可加装横杆与车顶箱，满足自驾露营需求。"),
        ("电动尾翼 Active Rear Spoiler", "电动尾翼在车速超过 90 km/h 时自动升起，增加后轴下压力，提升高速稳定性。"),
        ("贯穿式尾灯 Full-Width Tail Lamp", "贯穿式尾灯由 300 余颗 LED 组成，解锁与上锁时播放不同的灯语动画。"),
        ("电动尾门 Power Tailgate", "电动尾门支持脚踢感应和高度记忆，关闭过程带有防夹保护。"),
        ("后扩散器 Rear Diffuser", "后扩散器整理车底气流，减少车尾涡流，对降低风阻与提升稳定性都有帮助。"),
        ("充电口 Charging Port", "充电口位于左后翼子板，电动舱盖带有照明，夜间插枪也能看清。"),
        ("21 英寸锻造轮毂 Forged Wheels", "锻造轮毂单只减重约 2.3 kg，低风阻造型可带来约 15 km 的续航提升。"),
        ("低滚阻轮胎 Low Rolling Resistance Tyres", "低滚阻静音轮胎内壁贴有吸音棉，胎噪降低约 3 dB。"),
        ("制动卡钳 Brake Calipers", "前轴四活塞固定式卡钳为铝合金一体锻造，百公里制动距离 34.5 米。"),
        ("通风制动盘 Ventilated Brake Discs", "前制动盘直径 380 mm，打孔通风设计在连续制动时散热更快。"),
        ("空气悬架 Air Suspension", "双腔空气弹簧可在 80 mm 范围内调节车身高度，兼顾舒适与通过性。"),
        ("可变阻尼减振器 CDC Dampers", "CDC 减振器每秒调节阻尼上千次，过弯时抑制侧倾，直线时过滤颠簸。"),
        ("前双叉臂悬架 Double-Wishbone Front Suspension", "前双叉臂悬架控制车轮外倾变化，转向更精准，轮胎抓地更稳定。"),
        ("后五连杆悬架 Five-Link Rear Suspension", "后五连杆悬架在加速与制动时保持车轮姿态，兼顾舒适与操控。"),
        ("铝合金副车架 Aluminium Subframe", "铝合金副车架比钢制结构减重约 35%，并通过液压衬套过滤细碎振动。"),
        ("线控转向机 Steer-by-Wire Rack", "线控转向根据车速调整转向比，低速轻便，高速沉稳。"),
        ("后轮转向 Rear-Wheel Steering", "后轮最大转角 10°，最小转弯半径缩小至 5.1 米。"),
        ("电池包 Battery Pack", "电池包总电量 100 kWh，电池车身一体化设计让电池上盖直接成为车身地板。"),
        ("长薄电芯 Long-Format Cells", "长条形电芯直接排布在电池包内，取消模组结构，体积利用率更高。"),
        ("电池热管理 Battery Thermal Management", "电池底部的液冷板可双向控温，快充时降温，低温时预热。"),
        ("前电驱总成 Front Drive Unit", "前电驱采用异步电机，低负载时可完全断开，减少拖曳损耗。"),
        ("碳化硅电驱总成 SiC Drive Unit", "后电驱最高转速 21000 rpm，峰值功率 340 kW，零百加速 3.9 秒。"),
        ("碳化硅电控 SiC Inverter", "碳化硅功率模块开关损耗更低，电控综合效率超过 99%。"),
        ("热泵空调 Heat Pump System", "热泵空调在 -30℃ 下仍可制热，并回收电驱余热为座舱供暖。"),
        ("高压配电盒 High-Voltage Junction Box", "高压配电盒集中管理动力电池到各用电器的能量分配，具备快速熔断保护。"),
        ("车载充电机 On-Board Charger", "11 kW 车载充电机配合家用充电桩，约 10 小时即可从低电量充满。"),
        ("超级快充 800V Fast Charging", "800V 高压平台支持最高 480 kW 充电功率，充电 10 分钟可补能约 400 km。"),
        ("发动机舱 Front Compartment", "发动机舱内集成前电驱、热管理模块与高压配电盒，常用检修点统一朝上。"),
        ("底盘护板 Underbody Shield", "全平整底盘护板覆盖电池包与管路，既保护底盘又降低风阻。"),
        ("智能座舱 Smart Cockpit", "智能座舱搭载 7nm 座舱芯片与 16GB 内存，多屏之间可以拖拽流转应用。"),
        ("中控屏 Central Display", "15.6 英寸 2.5K 中控屏支持分屏操作，导航与音乐可以同时显示。"),
        ("数字仪表 Digital Instrument Cluster", "10.25 英寸数字仪表显示车速、续航与辅助驾驶状态，主题可自定义。"),
        ("抬头显示 AR-HUD", "AR-HUD 在前方 7.5 米处投射 70 英寸虚像，导航箭头贴合真实车道。"),
        ("副驾娱乐屏 Passenger Display", "副驾娱乐屏带有防窥膜，驾驶员视角看不到画面，避免分心。"),
        ("多功能方向盘 Multifunction Steering Wheel", "方向盘集成触控按键与加热功能，握感区域采用打孔真皮包裹。"),
        ("语音助手 Voice Assistant", "语音助手支持四音区识别，可以分辨是哪个座位的乘客在说话。"),
        ("座舱芯片 Cockpit SoC", "7nm 座舱芯片拥有 30 TOPS 算力，3D 车模与地图渲染更加流畅。"),
        ("主驾座椅 Driver Seat", "主驾座椅 14 向电动调节，带有通风、加热与腰托按摩功能。"),
        ("零重力座椅 Zero-Gravity Seat", "副驾零重力座椅可一键调节至 123° 躺角，腿托同步展开。"),
        ("第二排座椅 Second-Row Seats", "第二排独立座椅前后滑动行程 280 mm，靠背角度可电动调节。"),
        ("后排娱乐屏 Rear Entertainment Screen", "17.3 英寸吸顶式后排屏可以投屏观影，并单独连接蓝牙耳机。"),
        ("氛围灯 Ambient Lighting", "256 色氛围灯贯穿仪表台与车门，可随音乐节奏律动。"),
        ("沉浸式音响 Immersive Audio", "23 扬声器音响系统配合 7.1.4 声道布局，带来环绕包裹的听感。"),
        ("头枕扬声器 Headrest Speakers", "主驾头枕内置扬声器，导航与通话提示只在驾驶员耳边播放。"),
        ("隐藏式出风口 Hidden Air Vents", "隐藏式出风口由屏幕控制风向，可设置扫风或避开人脸。"),
        ("空气净化 Air Purification", "座舱空气净化系统配备 CN95 级滤芯，可有效过滤 PM2.5 与花粉。"),
        ("无线充电 Wireless Charging", "前排配备 50W 无线充电板，带有散热风扇，长时间充电不发烫。"),
        ("中央扶手 Centre Console", "中央扶手箱容积 12 L，下层储物格可以放下一只手提包。"),
        ("车载冰箱 In-Car Refrigerator", "车载冰箱容积 8 L，可在 -6℃ 到 50℃ 之间冷藏或保温。"),
        ("内饰材质 Interior Materials", "座舱大面积使用 Nappa 真皮与环保超纤面料，触感柔软、易于打理。"),
        ("静谧座舱 Acoustic Insulation", "全车多层隔音与双层夹胶玻璃让 120 km/h 时车内噪音控制在 65 dB 以内。"),
        ("手机钥匙 Phone Key", "手机钥匙支持 UWB 与 NFC，走近车辆自动解锁，离开后自动上锁。"),
        ("高阶辅助驾驶 Driver Assistance", "高阶辅助驾驶支持高速与城市道路领航，可自动变道与避让施工区域。"),
        ("自动泊车 Automated Parking", "自动泊车可识别垂直、平行与斜列车位，支持手机遥控泊入泊出。"),
        ("全景影像 360° Surround View", "四颗高清摄像头拼接出 360° 透明底盘影像，窄路会车更安心。"),
        ("超声波雷达 Ultrasonic Sensors", "12 颗超声波雷达覆盖车身四周，近距离障碍物提醒精确到厘米。"),
        ("远程升级 OTA Updates", "整车 OTA 可升级座舱、辅助驾驶与底盘控制器，新功能在车库即可获得。"),
        ("对外放电 Vehicle-to-Load", "对外放电功率 6 kW，露营时可以驱动电磁炉、投影仪等户外设备。"),
    ];

    // Closing lines shared across hotspots; the seeded draw keeps their spread fixed.
    private static readonly string[] _closings =
    [
        "这一设计经过上万公里的道路验证，可靠耐用。",
        "日常通勤与长途出行都能感受到它带来的便利。",
        "相关参数可以在车机的车辆设置中查看和调整。",
        "整车质保期内，相关部件享受 8 年或 16 万公里保修。",
        "工程团队在高温、高寒和高原地区完成了全面测试。",
        "配合整车 OTA 升级，这项功能还会持续优化。",
        "到店试驾时，顾问可以为您现场演示这一功能。",
        "细节之处的打磨，让驾乘体验更加从容。",
    ];

    /// <summary>
    /// Stays below _hotspots and _closings because static initialisers run in textual order; above
    /// them, Make would find both still null. Index and id coincide, so All[5] is hotspot 5.
    /// </summary>
    public static IReadOnlyList<ShowroomPoint> All { get; } = Make();

    private static ShowroomPoint[] Make()
    {
        // A call to Next takes one step of the generator whatever its range. The overview uses two
        // steps for its timestamp and a hotspot three, for closing, day and minute: 230 in all. An
        // extra draw in the loop would shift the results after it, while a ninth closing line
        // would change which closings are picked but leave the timestamps alone.
        var random = new SeededRandom(0x5EED_0077UL);
        var points = new ShowroomPoint[HotspotCount + 1];
        // The overview is text, gets no closing line and has sort value 0, below the hotspots' 10
        // to 760.
        points[0] = new ShowroomPoint(0, OverviewTitle, OverviewDescription, 0, false, UpdatedAt(random));
        for (var id = 1; id <= HotspotCount; id++)
        {
            var (title, fact) = _hotspots[id - 1];
            var description = fact + _closings[random.Next(_closings.Length)];
            // An id that leaves 3 when divided by 4 is video: 3, 7, 11 and so on to 75, 19 of the
            // 76. SampleContent lists a video file for exactly these, so changing the test changes
            // the set of files written.
            points[id] = new ShowroomPoint(id, title, description, id * 10, id % 4 == 3, UpdatedAt(random));
        }

        return points;
    }

    private static string UpdatedAt(SeededRandom random)
    {
        // The day offset is 0 to 89 and the minute offset 0 to 539, so times run from 09:00 to
        // 17:59 with seconds at 00. Draws of 10 and 125 give 11:05, ten days after the start.
        var at = new DateTime(2024, 3, 1, 9, 0, 0, DateTimeKind.Unspecified)
            .AddDays(random.Next(90))
            .AddMinutes(random.Next(9 * 60));
        // The invariant culture fixes the calendar and the colon; under the machine's own culture
        // the year or separator could differ, and the output bytes with them.
        return at.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }
}
