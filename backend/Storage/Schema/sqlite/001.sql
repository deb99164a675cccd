CREATE TABLE players (
    id TEXT PRIMARY KEY,
    creation_key TEXT NOT NULL,
    locale TEXT NOT NULL,
    vendor_id TEXT NOT NULL,
    client_ab_groups TEXT NOT NULL,
    country TEXT NOT NULL,
    push_notification_token TEXT NOT NULL,
    advertising_id TEXT NOT NULL,
    facebook_business_token TEXT NOT NULL,
    adjust_id TEXT NOT NULL,
    created_on INTEGER NOT NULL,
    updated_on INTEGER NOT NULL,
    last_active INTEGER NOT NULL,
    consents_updated_on INTEGER NOT NULL);
CREATE TABLE consents (
    player_id TEXT NOT NULL,
    consent_id TEXT NOT NULL,
    status TEXT NOT NULL,
    device_time INTEGER NOT NULL,
    PRIMARY KEY (player_id, consent_id));
CREATE TABLE consent_updates (
    id INTEGER PRIMARY KEY,
    player_id TEXT NOT NULL,
    consent_id TEXT NOT NULL,
    status TEXT NOT NULL,
    device_time INTEGER NOT NULL,
    received_on INTEGER NOT NULL);
CREATE TABLE analytics_batches (
    id INTEGER PRIMARY KEY,
    player_id TEXT NOT NULL,
    digest TEXT NOT NULL,
    received_on INTEGER NOT NULL,
    event_count INTEGER NOT NULL,
    UNIQUE (player_id, digest));
CREATE TABLE analytics_events (
    id INTEGER PRIMARY KEY,
    batch_id INTEGER NOT NULL,
    player_id TEXT NOT NULL,
    event_type TEXT,
    event_order INTEGER,
    device_time_ms INTEGER,
    cumulative_session_time INTEGER,
    parameters TEXT,
    raw TEXT NOT NULL);
CREATE TABLE typed_records (
    id INTEGER PRIMARY KEY,
    received_on INTEGER NOT NULL,
    event_type TEXT,
    game_player_id TEXT,
    raw TEXT NOT NULL);
CREATE TABLE counters (
    name TEXT PRIMARY KEY,
    value INTEGER NOT NULL);
