-- Resent consent updates and record batches are recognised by a digest of what was sent.
CREATE TABLE consent_batches (
    id INTEGER PRIMARY KEY,
    player_id TEXT NOT NULL,
    digest TEXT NOT NULL,
    received_on INTEGER NOT NULL,
    UNIQUE (player_id, digest));
CREATE TABLE typed_batches (
    id INTEGER PRIMARY KEY,
    digest TEXT NOT NULL UNIQUE,
    received_on INTEGER NOT NULL,
    record_count INTEGER NOT NULL);
ALTER TABLE typed_records ADD COLUMN batch_id INTEGER;
-- The key ring that encrypts creation keys, shared by every instance on this database.
CREATE TABLE key_ring (
    name TEXT PRIMARY KEY,
    xml TEXT NOT NULL,
    created_on INTEGER NOT NULL);
CREATE TABLE settings_document (
    id TEXT PRIMARY KEY,
    source TEXT NOT NULL,
    digest TEXT NOT NULL,
    document TEXT NOT NULL,
    created_on INTEGER NOT NULL,
    updated_on INTEGER NOT NULL);
