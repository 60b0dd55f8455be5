-- The collector's records on the two-shard cluster: a MergeTree table on each server and a Distributed
-- table over both. Run on every server; the columns are kept in this one file so the store can follow them.
-- Typed at arrival: 18.16 reads JSON only with the visitParam functions (no JSONExtract).
CREATE DATABASE IF NOT EXISTS chopline;

CREATE TABLE IF NOT EXISTS chopline.records_local
(
    received DateTime,            -- when the collector took the batch
    time UInt64,                  -- the record's own time, milliseconds since 1970 (UTC): 18.16 has no DateTime64
    type String,
    sid String,
    udid String,
    app_id String,
    version String,
    os String,
    os_version Int32,
    level Nullable(Int32),        -- level_id, sent as text
    score Nullable(Int64),
    ad_type Nullable(String),
    ad_source Nullable(String),   -- where the ad was shown: Banner, Interstitial, Continue, Coins
    ab_tests Array(String),       -- the names after "ab_", with their groups in ab_groups
    ab_groups Array(Int32),
    json String                   -- the record as it came, one compact line
)
ENGINE = MergeTree()
PARTITION BY toYYYYMM(received)
ORDER BY (udid, time);

-- A player's records go to one shard, so per-player questions (retention, funnels) stay on one server.
CREATE TABLE IF NOT EXISTS chopline.records AS chopline.records_local
ENGINE = Distributed(chopline, chopline, records_local, cityHash64(udid));
