#!/usr/bin/env python3
"""Writes assets/Resources/Data.json, the game's table database.

Every balance number lives here; docs/balance.md explains the intent.
Run from anywhere:  python3 scripts/gen-data.py   (add --summary for a
pacing sketch on stdout). Output is deterministic: same script, same bytes.
"""
import json
import math
import os
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "assets", "Resources", "Data.json")

MAX_LEVEL = 50      # cannon levels and secret levels
MAX_RANK = 50

# ---- cannons ---------------------------------------------------------------
DAMAGE_1 = 3          # level-1 shot: kills a 2-3 life rank-1 enemy in one hit
DAMAGE_STEP = 2.15    # damage growth per level (always > 2: merging pays)
RATE_1 = 1.0          # seconds between shots at level 1
RATE_STEP = 0.008     # each level fires this much faster...
RATE_MIN = 0.6        # ...down to this
PRICE_STEP = 3.57     # list price growth per level up to PRICE_KNEE (level 1 is fixed at 100):
                      # faster than the 2.15x of power, so attack costs more a unit every level...
PRICE_KNEE = 14
PRICE_STEP_LATE = 2.25  # ...and above it, where enemy life (capped at 32 bits) could not keep up
BUY_LAG = 4           # buy button sells max(1, top - BUY_LAG)
BOX_LAG = 7           # reward boxes hold max(1, top - BOX_LAG)

# ---- enemies and ranks -----------------------------------------------------
INT32_MAX = 2**31 - 1
LIFE_SPREAD = 0.25    # life is drawn from avg * (1 -/+ spread)
LIFE_2 = 34           # average life at rank 2 (a field of level 3-4 cannons one-shots it)
LIFE_TOP = INT32_MAX * 0.95 / (1 - LIFE_SPREAD)   # average at the last rank: MinLife just under 2^31
LIFE_STEP = (LIFE_TOP / LIFE_2) ** (1 / (MAX_RANK - 2))   # about 1.46 a rank

SPAWN_PER_SECOND = 6  # waves of 4-8 every second


def sig(x, digits=3):
    """Round to a few significant digits so numbers read well on screen."""
    if x < 1000:
        return int(round(x))
    e = int(math.floor(math.log10(x))) - (digits - 1)
    return int(round(x / 10**e)) * 10**e


def sig_above(x, digits=3):
    """Smallest 'sig' number strictly above x."""
    if x < 1000:
        return int(math.floor(x)) + 1
    e = int(math.floor(math.log10(x))) - (digits - 1)
    return (int(math.floor(x / 10**e)) + 1) * 10**e


def sig_below(x, digits=3):
    """Largest 'sig' number not above x."""
    if x < 1000:
        return int(math.floor(x))
    e = int(math.floor(math.log10(x))) - (digits - 1)
    return int(math.floor(x / 10**e)) * 10**e


def coin_value(life):
    """Coins an enemy of this life pays (same rule as the game)."""
    return {2: 4, 3: 6, 4: 8, 5: 9, 6: 10}.get(life, life // 3 * 10)


# ---------------------------------------------------------------------------
def attack_damage():
    out = [DAMAGE_1]
    for n in range(2, MAX_LEVEL + 1):
        d = sig(DAMAGE_1 * DAMAGE_STEP ** (n - 1))
        if d <= 2 * out[-1]:
            d = sig_above(2 * out[-1])
        out.append(d)
    return out


DAMAGE = attack_damage()


def attack_rate(n):
    return round(max(RATE_MIN, RATE_1 - RATE_STEP * (n - 1)), 3)


def attack_strength():
    """ATK is damage per second, rounded like the damage."""
    out = []
    for n in range(1, MAX_LEVEL + 1):
        a = sig(DAMAGE[n - 1] / attack_rate(n))
        if out and a <= 2 * out[-1]:
            a = sig_above(2 * out[-1])
        out.append(a)
    return out


ATK = attack_strength()


def atk(n):
    return ATK[n - 1]


def price_factor(n):
    if n == 1:
        return 100
    early = min(n, PRICE_KNEE) - 1
    late = max(0, n - PRICE_KNEE)
    p = sig(100 * PRICE_STEP ** early * PRICE_STEP_LATE ** late)
    # past 2^53 a double is what the game reads anyway: write it as one
    return p if p < 2**53 else float("%.3g" % p)


def buy_level(n):
    return max(1, n - BUY_LAG)


def box_level(n):
    return max(1, n - BOX_LAG)


def cannon_table():
    rows = []
    for n in range(1, MAX_LEVEL + 1):
        rows.append([
            n,                              # ID
            n,                              # Level
            DAMAGE[n - 1],                  # AttackDamage
            attack_rate(n),                 # AttackRate
            "Cannon_%d" % ((n - 1) // 5 + 1),  # Prefab: one model per 5 levels
            atk(n),                         # ATK
            buy_level(n),                   # BuyCannonLv
            box_level(n),                   # FreeBoxCannonLv
            price_factor(n),                # PriceFactor
            0 if n == 1 else 5 * ((n + 1) // 2),   # UnLockReward
            sig(10 * 1.1 ** (n - 1), 2),    # ShopCost (diamonds)
            10 + (n - 1),                   # BonusCost (diamonds)
        ])
    return {"Columes": ["ID", "Level", "AttackDamage", "AttackRate", "Prefab", "ATK",
                        "BuyCannonLv", "FreeBoxCannonLv", "PriceFactor", "UnLockReward",
                        "ShopCost", "BonusCost"],
            "Values": rows}


# ---------------------------------------------------------------------------
def life_avg_raw(r):
    return LIFE_2 * LIFE_STEP ** (r - 2)


def life_bounds(r):
    if r == 1:
        return 2, 6                     # hand-set: the first enemies die in 1-2 shots
    avg = life_avg_raw(r)
    lo = sig(avg * (1 - LIFE_SPREAD))
    hi = sig(avg * (1 + LIFE_SPREAD))
    return lo, hi


def avg_life(r):
    lo, hi = life_bounds(r)
    return (lo + hi) / 2


DIAMOND_EARLY = [60, 25, 10, 4, 1]   # weights of 1..5 diamonds at rank 1
DIAMOND_LATE = [20, 25, 25, 20, 10]  # ...and at the top rank


def enemy_table():
    rows = []
    for r in range(1, MAX_RANK + 1):
        lo, hi = life_bounds(r)
        t = (r - 1) / (MAX_RANK - 1)
        weights = [int(round(a + (b - a) * t)) for a, b in zip(DIAMOND_EARLY, DIAMOND_LATE)]
        rows.append([r, r, lo, hi] + weights)
    return {"Columes": ["ID", "Level", "MinLife", "MaxLife",
                        "Diamond1", "Diamond2", "Diamond3", "Diamond4", "Diamond5"],
            "Values": rows}


# ---------------------------------------------------------------------------
# Ten tiers of five grades, the last tier cut to four, then Marshal.
TIERS = [
    ("列兵", "列兵", "Private"),
    ("下士", "下士", "Corporal"),
    ("中士", "中士", "Sergeant"),
    ("上士", "上士", "Staff Sergeant"),
    ("军士长", "軍士長", "Sergeant Major"),
    ("少尉", "少尉", "Lieutenant"),
    ("上尉", "上尉", "Captain"),
    ("少校", "少校", "Major"),
    ("上校", "上校", "Colonel"),
    ("将军", "將軍", "General"),
]
MARSHAL = ("元帅", "元帥", "Marshal")
GRADES = ["I", "II", "III", "IV", "V"]


def rank_name(r):
    if r == MAX_RANK:
        return MARSHAL, len(TIERS) + 1
    tier, grade = (r - 1) // 5, (r - 1) % 5
    zh, zht, en = TIERS[tier]
    g = GRADES[grade]
    return ("%s %s" % (zh, g), "%s %s" % (zht, g), "%s %s" % (en, g)), tier + 1


KILLS_PER_COST = 12  # kill target per unit of coins-per-attack (see kill_target)
KILL_GROWTH_MIN = 1.06  # each rank asks at least this many times the kills of the rank below


def coins_per_atk(n):
    """List price over ATK of level n, relative to level 1 (100 coins for 3 ATK)."""
    return price_factor(n) / atk(n) / (100 / 3)


def kill_target(r):
    """Kills to leave rank r, always more than the rank below (rank 1 is the tutorial's)."""
    if r == 1:
        return 150
    prev = kill_target(r - 1)
    return max(kill_cost_target(r), sig_above(prev * KILL_GROWTH_MIN, 3))


def kill_cost_target(r):
    """Kills to leave rank r. Enemy life grows LIFE_STEP a rank while a level merged up gives
    2.15x the attack, so a rank should last about half the time the player needs for a level;
    that time grows with the coins a unit of attack costs at the level that holds the rank."""
    # the level (fractional) whose shot is the rank's average life, plus one for a margin
    x = min(MAX_LEVEL - 1.0, 2 + math.log(avg_life(r) / (1 + rank_atk_buff(r)) / DAMAGE_1) / math.log(DAMAGE_STEP))
    lo = int(x)
    cost = coins_per_atk(lo) * (coins_per_atk(lo + 1) / coins_per_atk(lo)) ** (x - lo)
    return sig(KILLS_PER_COST * cost, 3)


FIRING_BASES = 5
GRID_SHARE = 1.2      # the whole field's ATK over its five firing cannons' (measured by the simulator)


def held_level(r):
    """The lowest cannon level whose shot, with the rank's buff, kills the rank's average enemy."""
    for n in range(1, MAX_LEVEL + 1):
        if DAMAGE[n - 1] * (1 + rank_atk_buff(r)) >= avg_life(r):
            return n
    return MAX_LEVEL


def recommend_atk(r):
    """The field ATK (all bases, as the rank page counts it) whose five firing cannons kill the
    rank's average enemy in one shot each, with the rank's attack buff."""
    level = held_level(r)
    one_shot = avg_life(r) / (1 + rank_atk_buff(r)) / attack_rate(level)
    return sig(GRID_SHARE * FIRING_BASES * one_shot)


def rank_atk_buff(r):
    return round(0.02 * (r - 1), 4)


def rank_buy_buff(r):
    return round(0.003 * (r - 1), 4)


def rank_table():
    rows = []
    for r in range(1, MAX_RANK + 1):
        (zh, zht, en), icon = rank_name(r)
        rows.append([
            r, r, "RankIcon_%d" % icon, recommend_atk(r), kill_target(r),
            rank_atk_buff(r), rank_buy_buff(r),
            0 if r == 1 else 10 + 2 * (r - 2),
            zh, zht, en,
        ])
    return {"Columes": ["ID", "Rank", "RankIcon", "RecommendATK", "UpgradeNum", "ATKBuff",
                        "BuyBuff", "RewardDiamond", "RankName_zh", "RankName_zht", "RankName_en"],
            "Values": rows}


# ---------------------------------------------------------------------------
BANK_ENEMIES = 3000   # the bank holds the coins of this many average enemies


def bank_table():
    rows = []
    for r in range(1, MAX_RANK + 1):
        cap = sig(BANK_ENEMIES * coin_value(int(avg_life(r))))
        rows.append([r, cap, 10 + 2 * (r - 1)])
    return {"Columes": ["ID", "MaxCoin", "CostDiamond"], "Values": rows}


# ---------------------------------------------------------------------------
BUFF_LEVELS = 15
# Level k is meant for about rank 3k + 2 and costs the coins of so many average enemies of that rank
# (1500 is about 4.7 minutes of a field that kills 5.3 a second).
BUFF_ENEMIES_BUY = 2250
BUFF_ENEMIES_ATK = 1500


def buff_price(k, enemies):
    return sig(enemies * avg_life(min(MAX_RANK, 3 * k + 2)))


def shop_buy_buff_table():
    rows = [[k, k, round(0.01 * k, 4), buff_price(k, BUFF_ENEMIES_BUY)]
            for k in range(1, BUFF_LEVELS + 1)]
    return {"Columes": ["ID", "Level", "BuyBuff", "Price"], "Values": rows}


def shop_atk_buff_table():
    rows = [[k, k, round(0.1 * k, 4), buff_price(k, BUFF_ENEMIES_ATK)]
            for k in range(1, BUFF_LEVELS + 1)]
    return {"Columes": ["ID", "Level", "ATKBuff", "Price"], "Values": rows}


# ---------------------------------------------------------------------------
# (worst ranking, best ranking exclusive, places per reward, diamonds)
BATTLE = [
    (20000, 10000, 1000, 5),
    (10000, 5000, 500, 10),
    (5000, 2000, 300, 15),
    (2000, 1000, 200, 20),
    (1000, 500, 100, 25),
    (500, 200, 50, 30),
    (200, 100, 30, 40),
    (100, 50, 20, 50),
    (50, 20, 10, 60),
    (20, 10, 5, 80),
    (10, 3, 3, 100),
    (3, 0, 1, 150),
]


def battle_table():
    rows = [[i + 1, lo, hi, span, dia] for i, (lo, hi, span, dia) in enumerate(BATTLE)]
    return {"Columes": ["ID", "MinRanking", "MaxRanking", "RankingSpan", "RewardDiamond"],
            "Values": rows}


# ---------------------------------------------------------------------------
NICKNAMES = [
    "炮火连天", "IronHowl", "一炮入魂", "Mortar_King", "小橘子", "Sniper_07",
    "钢铁洪流", "NightFalcon", "深海巨炮", "Tofu_Master", "风起云涌", "BlazeRunner",
    "喵星人指挥官", "Kira", "Leo丶炮王", "LuckyShot", "月下独酌", "Panda_Gunner",
    "雷霆一击", "Zed_99",
]
BOARD_TOP_SCORE = 2650
BOARD_BOTTOM_SCORE = 1250


def leader_table():
    rows = []
    n = len(NICKNAMES)
    for i, name in enumerate(NICKNAMES):
        t = i / (n - 1)
        jitter = ((i * 37) % 11) - 5                     # fixed, looks uneven
        score = int(round(BOARD_TOP_SCORE + (BOARD_BOTTOM_SCORE - BOARD_TOP_SCORE) * t)) + jitter
        if i == n - 1:
            score = BOARD_BOTTOM_SCORE
        top = 32 - int(round(14 * t))                   # top cannon level 32 .. 18
        field = [top, top, top - 1, top - 1, top - 2]
        spread = 1 + (((i * 53) % 17) - 8) / 40       # +-20 %, fixed per player
        rows.append([i + 1, name, sig(sum(atk(l) for l in field) * spread), score])
    return {"Columes": ["ID", "Nickname", "ATK", "Score"], "Values": rows}


# ---------------------------------------------------------------------------
# Secret formations are in the spawner's local space: x across the lane,
# z away from the player (0 = front row), y = 0. Slots form a 6 x 5 grid.
SLOT_X = [-30, -18, -6, 6, 18, 30]
SLOT_Z = [0, 12, 24, 36, 48]
SECRET_WINDOW = 20.0   # seconds the front row needs to reach the line


def _slots():
    return [(c, r) for r in range(len(SLOT_Z)) for c in range(len(SLOT_X))]


def _centre(c):
    return abs(c - 2.5)


PATTERNS = [
    ("wall", lambda c, r: (r, _centre(c), c)),
    ("wedge", lambda c, r: (_centre(c) + r, r, c)),
    ("funnel", lambda c, r: (r - _centre(c) + 3, r, c)),
    ("columns", lambda c, r: ((0 if c in (1, 4) else 1 if c in (0, 5) else 2), r, c)),
    ("checker", lambda c, r: ((c + r) % 2, r, _centre(c), c)),
    ("flanks", lambda c, r: (-_centre(c), r, c)),
]


def secret_enemy_count(level):
    return 3 + (level - 1) // 5


def secret_shot_budget(level):
    """Shots the level's cannon fires while the front row walks in."""
    return SECRET_WINDOW / attack_rate(level)


def secret_shots_per_enemy(level):
    """Hits each enemy takes without attack buffs: the level asks for a growing
    share of the shot budget, from 15 % at level 1 to 80 % at the top."""
    share = 0.15 + 0.65 * (level - 1) / (MAX_LEVEL - 1)
    shots = max(1, int(round(share * secret_shot_budget(level) / secret_enemy_count(level))))
    # never easier than the level before
    return shots if level == 1 else max(shots, secret_shots_per_enemy(level - 1))


def secret_life(level):
    # A bit under n shots so single-precision damage never needs an extra hit;
    # any attack buff of 11 % or more saves a shot on two-hit enemies.
    return sig_below(DAMAGE[level - 1] * (secret_shots_per_enemy(level) - 0.1))


def secret_positions(level):
    name, key = PATTERNS[(level - 1) % len(PATTERNS)]
    order = sorted(_slots(), key=lambda s: key(*s))
    chosen = order[:secret_enemy_count(level)]
    chosen.sort(key=lambda s: (s[1], s[0]))
    return ["%d,0,%d" % (SLOT_X[c], SLOT_Z[r]) for c, r in chosen]


def secret_table():
    rows = []
    for level in range(1, MAX_LEVEL + 1):
        life = secret_life(level)
        pos = json.dumps(secret_positions(level), separators=(",", ":"))
        rows.append([level, level, life, pos, 10 + 2 * (level - 1)])
    return {"Columes": ["ID", "Level", "Life", "EnemyPosList", "RewardDiamond"], "Values": rows}


# ---------------------------------------------------------------------------
DAILY = [20, 30, 40, 50, 60, 80, 120]


def daily_table():
    return {"Columes": ["Day", "Diamond"], "Values": [[i + 1, d] for i, d in enumerate(DAILY)]}


WHEEL_STEP = 0.5
WHEEL_COSTS = {"1.5": 10, "2": 20, "2.5": 30, "3": 40}


def misc_table():
    rows = [
        ["OfflineDoubleRewardCost", "20"],
        ["LuckyTurn.MaxTimes", "5"],
        ["LuckyTurn.UpgradeValue", repr(WHEEL_STEP)],
    ]
    rows += [["LuckyTurn.UpgradeCost" + k, str(v)] for k, v in WHEEL_COSTS.items()]
    return {"Columes": ["Key", "Value"], "Values": rows}


# ---------------------------------------------------------------------------
def build():
    return {
        "Cannon": cannon_table(),
        "Enemy": enemy_table(),
        "Rank": rank_table(),
        "Bank": bank_table(),
        "ShopBuyBuff": shop_buy_buff_table(),
        "ShopATKBuff": shop_atk_buff_table(),
        "Battle": battle_table(),
        "LeaderBoard": leader_table(),
        "Secret": secret_table(),
        "DailySign": daily_table(),
        "Misc": misc_table(),
    }


def cell(v):
    return json.dumps(v, ensure_ascii=False)


def render(db):
    """One row per line so diffs show exactly which rows changed."""
    out = ["{"]
    names = list(db)
    for i, name in enumerate(names):
        t = db[name]
        out.append('  %s: {' % cell(name))
        out.append('    "Columes": [%s],' % ", ".join(cell(c) for c in t["Columes"]))
        out.append('    "Values": [')
        rows = t["Values"]
        for j, row in enumerate(rows):
            out.append("      [%s]%s" % (", ".join(cell(c) for c in row), "," if j < len(rows) - 1 else ""))
        out.append("    ]")
        out.append("  }%s" % ("," if i < len(names) - 1 else ""))
    out.append("}")
    return "\n".join(out) + "\n"


# ---------------------------------------------------------------------------
def pacing_sketch(hours=60.0, resting=12, firing=5, tutorial=30):
    """A greedy active player: buys at the buy button whenever it can, merges every
    pair at once, fields the five strongest cannons, taps every reward box, sells the
    weakest cannon when the grid is full. One bullet hits one enemy; no boosts, no
    shop buffs, no diamonds spent. Kill rate per cannon = min(1, damage/avg life)/rate."""
    coins, rank, once, kills, top = 2000.0, 1, 1, 0.0, 1
    cannons, bought, reached, top_at, rates = [], {}, {1: 0}, {1: 0}, {}

    def price(n):
        base = 100.0 if n == 1 else price_factor(n)
        return base * math.exp(0.0677 * bought.get(n, 0)) * (1 - rank_buy_buff(once))

    def merge():
        nonlocal top
        while True:
            cannons.sort()
            for i in range(len(cannons) - 1):
                if cannons[i] == cannons[i + 1] and cannons[i] < MAX_LEVEL:
                    lv = cannons[i] + 1
                    del cannons[i:i + 2]
                    cannons.append(lv)
                    if lv > top:
                        top = lv
                        top_at[lv] = t
                    break
            else:
                return

    t, slots = 0, resting + firing
    while t < hours * 3600 and rank < MAX_RANK:
        t += 1
        if t >= tutorial:
            life = avg_life(rank)
            rate = sum(min(1.0, DAMAGE[c - 1] * (1 + rank_atk_buff(once)) / life) / attack_rate(c)
                       for c in sorted(cannons)[-firing:])
            rate = min(SPAWN_PER_SECOND, rate)
            kills += rate
            coins += rate * coin_value(int(life))
            if kills >= kill_target(rank):
                rank, kills = rank + 1, 0.0
                once = max(once, rank)
                reached[rank] = t
                rates[rank - 1] = rate
            if t % 45 == 0 and len(cannons) < slots:
                cannons.append(box_level(top))
        if len(cannons) >= slots:
            cannons.sort()
            low = cannons.pop(0)
            coins += price_factor(low)
        while len(cannons) < slots:
            b = buy_level(top)
            p = price(b)
            if coins < p:
                break
            coins -= p
            bought[b] = bought.get(b, 0) + 1
            cannons.append(b)
            merge()
        merge()
    return reached, top_at, rates


def summary(db):
    reached, top_at, rates = pacing_sketch()
    print("rank  reached(min)  life(avg)  kills  coin/kill  recommendATK  kills/s(when left)")
    for r in [1, 2, 3, 4, 5, 6, 8, 10, 15, 20, 25, 30, 35, 40, 45, 50]:
        row = db["Rank"]["Values"][r - 1]
        at = reached.get(r)
        print("%4d  %12s  %9.0f  %5d  %9d  %12.0f  %5.2f" % (
            r, "-" if at is None else "%.1f" % (at / 60), avg_life(r), row[4],
            coin_value(int(avg_life(r))), row[3], rates.get(r, 0.0)))
    print("level  reached(min)  damage  rate  ATK  price")
    for n in [2, 3, 4, 5, 6, 8, 10, 15, 20, 25, 30, 40, 50]:
        at = top_at.get(n)
        print("%5d  %12s  %6d  %.3f  %d  %d" % (
            n, "-" if at is None else "%.1f" % (at / 60), DAMAGE[n - 1], attack_rate(n), atk(n),
            price_factor(n)))


def main():
    db = build()
    text = render(db)
    json.loads(text)  # never write a file the game cannot read
    os.makedirs(os.path.dirname(OUT), exist_ok=True)
    with open(OUT, "w", encoding="utf-8", newline="\n") as f:
        f.write(text)
    if "--summary" in sys.argv:
        summary(db)


if __name__ == "__main__":
    main()
