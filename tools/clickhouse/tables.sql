-- The collector's records on the two-shard cluster: a ReplacingMergeTree table on each server and a
-- Distributed table over both. Run on every server; the columns are kept in this one file, the same as
-- the embedded store's, so the collector's ClickHouse store writes and reads them by name.
-- Typed at arrival by the collector: 18.16 reads JSON only with the visitParam functions (no JSONExtract).
CREATE DATABASE IF NOT EXISTS chopline;

CREATE TABLE IF NOT EXISTS chopline.records_local
(
    key UUID,                     -- a hash of the record's compact text: the same record, the same key
    received DateTime,            -- when the collector took the batch
    time Nullable(UInt64),        -- the record's own time, milliseconds since 1970 (UTC): 18.16 has no DateTime64
    type Nullable(String),
    sid Nullable(String),
    udid Nullable(String),
    app_id Nullable(String),
    version Nullable(String),
    os Nullable(String),
    os_version Nullable(Int32),
    level Nullable(Int32),        -- level_id, sent as text
    score Nullable(Int64),
    duration Nullable(Int32),     -- level_duration
    ad_type Nullable(String),
    ad_source Nullable(String),   -- where the ad was shown: Banner, Interstitial, Continue, Coins
    installer Nullable(String),
    ab Nullable(String),          -- the A/B groups, "name=group" pairs apart by the character 0x1F
    json String,                  -- the record as it came, one compact line
    amount Nullable(Int64),       -- coins the record moved (coins_earned, coins_spent)
    balance Nullable(Int64),      -- the coins after it
    item Nullable(String),        -- what they moved for: the item bought, or where they came from
    progress Nullable(Int32)      -- how far into the level a failure came, percent of its slices
)
-- Rows of one sorting key are folded into one when parts merge, and at read with FINAL: MergeTree keeps
-- no unique key, and a record two collectors took at once may be written twice. The key carries the
-- time, so that a range of days reads only its own rows; a record's time is part of its text, so one
-- record has one sorting key. One partition, so that a record sent again in another month still meets
-- its first copy.
ENGINE = ReplacingMergeTree()
ORDER BY (ifNull(time, 0), key);

-- A player's records go to one shard, so per-player questions (retention, funnels) stay on one server,
-- and both copies of a record sent twice meet on the same shard.
CREATE TABLE IF NOT EXISTS chopline.records AS chopline.records_local
ENGINE = Distributed(chopline, chopline, records_local, cityHash64(ifNull(udid, '')));
